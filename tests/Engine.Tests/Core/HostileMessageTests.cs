/*
 * Sends messages by object name and method name, through JavaBridge and directly through
 * SendMessage, and checks which methods of Receiver they reach and in which frame. Bridge messages
 * wait in the world's main-thread queue until Step hands them over, up to a work budget per frame.
 * The flood and the huge message test that budget from two sides, by number and by size. The last
 * test covers how a long text is shortened for the log.
 */
namespace Velk.Engine.Tests.Core;

/// <summary>Messages from the SDK's side are untrusted input: they reach public methods only and never stall a frame by their number or size.</summary>
public sealed class HostileMessageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Its setter is a public method named set_Title in the compiled class, so a message could
        /// name it; the value "kept" shows whether one got through.
        /// </summary>
        public string Title { get; set; } = "kept";

        public void onCallback(string text) => Seen.Add(text);

        public void Reset() => Seen.Add("reset");

        protected override void Awake() => Seen.Add("awake");

        private void Grant(string amount) => Seen.Add("granted " + amount);

        internal void Unlock() => Seen.Add("unlocked");
    }

    /// <summary>
    /// Each name fails for its own reason: Awake and OnDestroy are protected, Grant is private,
    /// Unlock is internal, set_Title is a property accessor, and ToString is public but not
    /// declared by Receiver.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("Grant")]
    [InlineData("Unlock")]
    [InlineData("set_Title")]
    [InlineData("OnDestroy")]
    [InlineData("ToString")]
    public void AMessageReachesNoMethodThatIsNotPublicAndDeclaredForIt(string method)
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        // Awake has already run inside AddComponent and left "awake" in the list.
        receiver.Seen.Clear();

        JavaBridge.SendMessage("VAZEVORoderiz", method, "1000");
        host.Step();

        Assert.Empty(receiver.Seen);
        Assert.Equal("kept", receiver.Title);
        // The direct call bypasses the bridge and its queue, so the 0 shows that SendMessage
        // itself applies the rule.
        Assert.Equal(0, receiver.SceneObject.SendMessage(method, "1000"));
    }

    [Fact]
    public void PublicMethodsStillReceiveTheirMessages()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();

        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", "{\"code\":\"0\"}");
        JavaBridge.SendMessage("VAZEVORoderiz", "Reset", "ignored");
        host.Step();

        Assert.Equal(["{\"code\":\"0\"}", "reset"], receiver.Seen);
    }

    [Fact]
    public void AFloodOfMessagesIsSpreadOverFramesInOrderAndNoneIsDropped()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();
        const int Messages = 20_000;
        for (int i = 0; i < Messages; i++)
            JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var perFrame = new List<int>();
        // The limit of 1,000 frames turns a stalled queue into a failed comparison instead of an
        // endless loop.
        for (int frame = 0; frame < 1_000 && receiver.Seen.Count < Messages; frame++)
        {
            int before = receiver.Seen.Count;
            host.Step();
            perFrame.Add(receiver.Seen.Count - before);
        }

        Assert.Equal(Enumerable.Range(0, Messages).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), receiver.Seen);
        // A message costs at least BaseWork, so the budget divided by it is the most that one
        // frame can deliver. The lower bound of 1 demands progress in every frame.
        Assert.All(perFrame, n => Assert.InRange(n, 1, MainThreadQueue.DefaultWorkPerFrame / MessageText.BaseWork));
        Assert.True(perFrame.Count > 1);
    }

    [Fact]
    public void AHugeMessageTakesAFrameOfItsOwnAndTheNextOnesFollow()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();
        string huge = new('x', 8 * 1024 * 1024);
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", "before");
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", huge);
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", "after");
        // Posted last, so it turns true only when the queue has got past all three messages.
        bool completed = false;
        host.World.MainThread.Post(() => completed = true);

        host.Step();
        // The first Step stops ahead of the huge text, the second delivers that text alone, and
        // the third delivers the rest. An oversized message is therefore delayed, but neither
        // dropped nor able to block those behind it.
        Assert.Equal(["before"], receiver.Seen);
        host.Step();
        Assert.Equal(2, receiver.Seen.Count);
        host.Step();
        Assert.Equal("after", receiver.Seen[^1]);
        Assert.True(completed);
    }

    [Fact]
    public void ALongMessageIsCutInALogLine()
    {
        string huge = new('y', 5_000_000);

        string logged = MessageText.ForLog(huge);

        // The cut keeps the first MaxLoggedChars characters and appends the full length, so the
        // log still tells how large the message was.
        Assert.Equal(new string('y', MessageText.MaxLoggedChars) + "… (5000000 characters)", logged);
        Assert.Equal("short", MessageText.ForLog("short"));
        Assert.Equal("", MessageText.ForLog(null));
    }
}

/*
 * Sends messages through JavaBridge.SendMessage to a Receiver on a named scene object and checks
 * what arrives, when, and what is logged. An accepted message waits in the world's main-thread
 * queue, so nothing is seen until host.Step runs a frame; the length limit is applied earlier, in
 * the send call itself. Record copies the log lines raised meanwhile into a list, and the
 * receiver's Seen list shows what was delivered and in which order.
 */
namespace Velk.Engine.Tests.Core;

/// <summary>
/// Messages from the SDK's side are untrusted input: they reach the methods marked as their
/// receivers only, never stall a frame by their number or size, and never flood the log.
/// </summary>
public sealed class HostileMessageTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<LogEntry> log = new();

    public HostileMessageTests()
    {
        EngineLog.Logged += Record;
    }

    public void Dispose()
    {
        EngineLog.Logged -= Record;
        host.Dispose();
    }

    private void Record(LogEntry entry)
    {
        lock (log)
            log.Add(entry);
    }

    private List<LogEntry> Logged()
    {
        // A copy taken under the lock Record uses, so a line logged meanwhile cannot break the
        // caller's enumeration.
        lock (log)
            return log.ToList();
    }

    /// <summary>
    /// Apart from onFailing and the Title setter, whatever method declared here runs leaves an
    /// entry in Seen, so an empty list means that none of them ran.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Seen = new();

        public string Title { get; set; } = "kept";

        [MessageReceiver]
        public void onCallback(string text) => Seen.Add(text);

        // Public, as the hot-fix code calls it, but no callback of the SDK's.
        public void Reset() => Seen.Add("reset");

        [MessageReceiver]
        public void onFailing(string text) => throw new InvalidOperationException("the receiver failed on " + text.Length + " characters");

        protected override void Awake() => Seen.Add("awake");

        private void Grant(string amount) => Seen.Add("granted " + amount);

        internal void Unlock() => Seen.Add("unlocked");
    }

    /// <summary>
    /// The names cover different reasons to refuse: set_Title and ToString are public yet unmarked,
    /// Grant is private, Unlock is internal and Awake is a protected override. Being public is
    /// therefore not enough.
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
        // Awake has left its own entry by now; without the clearing, the empty check below would
        // fail for every name.
        receiver.Seen.Clear();

        JavaBridge.SendMessage("VAZEVORoderiz", method, "1000");
        host.Step();

        Assert.Empty(receiver.Seen);
        // A property setter leaves no entry in Seen, so set_Title shows itself only here: had it
        // run, the title would be 1000.
        Assert.Equal("kept", receiver.Title);
        Assert.Equal(0, receiver.SceneObject.SendMessage(method, "1000"));
    }

    [Fact]
    public void OnlyMarkedReceiversGetTheJavaSidesMessagesWhileTheGameStillReachesPublicMethods()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();

        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", "{\"code\":\"0\"}");
        JavaBridge.SendMessage("VAZEVORoderiz", "Reset", "ignored");
        host.Step();

        Assert.Equal(["{\"code\":\"0\"}"], receiver.Seen);
        Assert.Contains(Logged(), e => e.Level == LogLevel.Warning && e.Message == "SendMessage: VAZEVORoderiz has no receiver Reset");
        // Reset takes no parameter, yet the call reaches it and the argument is dropped. The same
        // name was refused above because that message came through the bridge.
        Assert.Equal(1, receiver.SceneObject.SendMessage("Reset", "ignored"));
        Assert.Equal("reset", receiver.Seen[^1]);
    }

    [Fact]
    public void AMessageOverTheLimitIsRefusedAtOnceWithOneLine()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();
        host.World.Java.MaxMessageChars = 1000;

        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", new string('x', 1001));
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", new string('x', 1000));
        // Checked before any frame has run: 1001 characters were refused and exactly 1000 were
        // queued, so the refusal took place in SendMessage and not in the frame.
        Assert.Equal(1, host.World.MainThread.Pending);
        host.Step();

        Assert.Equal([1000], receiver.Seen.Select(s => s.Length));
        Assert.Single(Logged(), e => e.Message.Contains("refused", StringComparison.Ordinal));
        Assert.Contains(Logged(), e => e.Level == LogLevel.Warning && e.Message == "SendMessage: a message of more than 1000 characters to VAZEVORoderiz.onCallback was refused");
    }

    /// <summary>
    /// Each round sends three messages that fail for different reasons: a receiver that throws, a
    /// missing method and a missing object. Each kind is counted apart and written at its 1st,
    /// 10th, 100th and 1000th occurrence, so 2,000 of each give 4 lines per kind and 12 in all.
    /// </summary>
    [Fact]
    public void AFloodOfBadMessagesWritesEachRepeatedLineWithACountInsteadOfOnceEach()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        const int Messages = 2_000;
        for (int i = 0; i < Messages; i++)
        {
            JavaBridge.SendMessage("VAZEVORoderiz", "onFailing", "bad");
            JavaBridge.SendMessage("VAZEVORoderiz", "ShowVideoAds", "bad");
            JavaBridge.SendMessage("Nobody", "onCallback", "bad");
        }
        // The frame limit turns a queue that never empties into a failed check instead of a hang.
        for (int frame = 0; frame < 1_000 && host.World.MainThread.Pending > 0; frame++)
            host.Step();

        List<LogEntry> lines = Logged();
        Assert.Equal(0, host.World.MainThread.Pending);
        Assert.Equal(3 * 4, lines.Count);
        Assert.Equal(4, lines.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("the receiver failed on 3 characters", StringComparison.Ordinal)));
        Assert.Equal(
            ["SendMessage: VAZEVORoderiz has no receiver ShowVideoAds", "SendMessage: VAZEVORoderiz has no receiver ShowVideoAds (10 times)",
             "SendMessage: VAZEVORoderiz has no receiver ShowVideoAds (100 times)", "SendMessage: VAZEVORoderiz has no receiver ShowVideoAds (1000 times)"],
            lines.Where(e => e.Message.Contains("ShowVideoAds", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.Equal(4, lines.Count(e => e.Message.StartsWith("SendMessage: object Nobody not found!", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFloodOfMessagesIsSpreadOverFramesInOrderAndNoneIsDropped()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();
        const int Messages = 20_000;
        for (int i = 0; i < Messages; i++)
            JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Deliveries per frame, taken as the growth of Seen over one Step. The loop stops once the
        // last message has arrived, so no idle frame follows and each entry must be at least 1.
        var perFrame = new List<int>();
        for (int frame = 0; frame < 1_000 && receiver.Seen.Count < Messages; frame++)
        {
            int before = receiver.Seen.Count;
            host.Step();
            perFrame.Add(receiver.Seen.Count - before);
        }

        Assert.Equal(Enumerable.Range(0, Messages).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), receiver.Seen);
        Assert.All(perFrame, n => Assert.InRange(n, 1, MainThreadQueue.DefaultWorkPerFrame / MessageText.BaseWork));
        Assert.True(perFrame.Count > 1);
    }

    [Fact]
    public void AHugeMessageTakesAFrameOfItsOwnAndTheNextOnesFollow()
    {
        var receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
        receiver.Seen.Clear();
        // Within a raised limit: the spreading over frames, not the refusal, is what is looked at.
        host.World.Java.MaxMessageChars = 16 * 1024 * 1024;
        string huge = new('x', 8 * 1024 * 1024);
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", "before");
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", huge);
        JavaBridge.SendMessage("VAZEVORoderiz", "onCallback", "after");
        bool completed = false;
        host.World.MainThread.Post(() => completed = true);

        // The first frame stops ahead of the huge message, the second runs it and nothing else,
        // and the third takes the short one and the posted action together.
        host.Step();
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

        // The cut keeps the first MaxLoggedChars characters and adds the full length; a short text
        // comes back unchanged.
        Assert.Equal(new string('y', MessageText.MaxLoggedChars) + "… (5000000 characters)", logged);
        Assert.Equal("short", MessageText.ForLog("short"));
        Assert.Equal("", MessageText.ForLog(null));
    }
}

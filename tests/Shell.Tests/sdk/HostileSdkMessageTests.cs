/*
 * Sends messages through JavaBridge to the live SDK object and checks what they can set off. The
 * constructor starts the SDK, then replaces the hot-fix call with a recorder, so effects show up
 * in three places: recorded Java calls, recorded hot-fix calls and the log. Messages are queued
 * for the main thread, so a test has to step the world before it looks at the outcome.
 */
using System.Reflection;
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

/// <summary>
/// Messages to the SDK object come from outside the game: they reach the callbacks of the bridge
/// contract and nothing else (no message plays a video or goes back a screen), and a flood of
/// them does not become a flood of error lines.
/// </summary>
public sealed class HostileSdkMessageTests : IDisposable
{
    /// <summary>
    /// Receivers are looked up by these exact names, so the spelling, including "Faild", is part of
    /// the contract and must match the methods letter for letter.
    /// </summary>
    private static readonly string[] Callbacks =
    [
        "onVideoRewardedCallback", "onVideoRewardedCallbackIOS",
        "onLoginSuccessCallback", "onLoginSuccessCallbackIOS", "onLoginFaildCallback", "onLoginFaildCallbackIOS",
        "onSwitchLoginSuccessCallback", "onSwitchLoginSuccessCallbackIOS", "onSwitchLoginFaildCallback", "onSwitchLoginFaildCallbackIOS",
    ];

    private readonly SdkTestWorld world = new();
    private readonly List<string> hotFix = new();

    public HostileSdkMessageTests()
    {
        SDKManager.Initilize();
        // Start-up makes Java calls of its own; stepping first and clearing afterwards leaves only
        // calls that a message causes.
        world.Step();
        world.Sdk.Calls.Clear();
        world.Sdk.VideoReady = true;
        // Each call is kept as name, colon and joined arguments, for example
        // "AdLoadCallBack:OnError".
        SdkHotFix.Call = (name, args) => hotFix.Add(name + ":" + string.Join(",", args));
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheReceiversOnTheSdkObjectAreExactlyTheContractsCallbacks()
    {
        SceneObject sdk = SceneObject.Find(VAZEVORoderiz.adsObjName)!;
        // Looks through every component on the object, inherited public methods included, so
        // marking one more method as a receiver fails this test until the list is extended.
        IEnumerable<string> receivers = sdk.Components
            .SelectMany(c => c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            .Where(m => m.IsDefined(typeof(MessageReceiverAttribute)))
            .Select(m => m.Name);

        Assert.Equal(Callbacks.Order(), receivers.Order());
    }

    [Theory]
    [InlineData("ShowVideoAds")]
    [InlineData("OnBackPressed")]
    [InlineData("IsVideoReady")]
    [InlineData("Login")]
    [InlineData("GoFeedBack")]
    [InlineData("InitAdsSdk")]
    [InlineData("CallHotFix")]
    [InlineData("StartGameModel")]
    public void APublicMethodOutsideTheContractIsNotCalledByAMessage(string method)
    {
        JavaBridge.SendMessage(VAZEVORoderiz.adsObjName, method, "2");
        // Without this frame the message would still be waiting, and the empty lists below would
        // prove nothing.
        world.Step();

        Assert.Empty(world.Sdk.Calls);
        Assert.Empty(hotFix);
        Assert.False(TimeModule.IsLookVideo);
        Assert.Contains("SendMessage: VAZEVORoderiz has no receiver " + method, world.Log());
    }

    [Fact]
    public void AFloodOfBadResultsWritesTheRepeatedErrorWithACount()
    {
        const int Messages = 20_000;
        var errors = new List<string>();
        void Record(LogEntry e)
        {
            if (e.Level >= LogLevel.Warning)
                errors.Add(e.Message);
        }
        // EngineLog is static, so the handler has to be removed in the finally block or it would
        // go on recording after this test.
        EngineLog.Logged += Record;
        try
        {
            for (int i = 0; i < Messages; i++)
                JavaBridge.SendMessage(VAZEVORoderiz.adsObjName, "onVideoRewardedCallback", "bad");
            // Delivery may take several frames. The cap of 1,000 turns a queue that never empties
            // into a failed assert instead of an endless loop.
            for (int frame = 0; frame < 1_000 && world.Host.World.MainThread.Pending > 0; frame++)
                world.Step();
        }
        finally
        {
            EngineLog.Logged -= Record;
        }

        // Only the log is thinned out: each of the 20,000 messages still reaches the hot-fix side.
        Assert.Equal(Messages, hotFix.Count(c => c == "AdLoadCallBack:OnError"));
        const string Close = "--------------------ZELSdkMgr rewardVideoAd close";
        // The line is written at the 1st, 10th, 100th, 1,000th and 10,000th repeat; 20,000
        // messages stay below the next step of 100,000, which leaves five lines.
        Assert.Equal([Close, Close + " (10 times)", Close + " (100 times)", Close + " (1000 times)", Close + " (10000 times)"], errors);
    }

    [Fact]
    public void AMessageOverTheLimitNeverReachesTheReceiver()
    {
        // The padding alone is as long as the limit, so the JSON around it takes the message over.
        string huge = "{\"code\":\"0\",\"pad\":\"" + new string('x', JavaBridge.DefaultMaxMessageChars) + "\"}";

        JavaBridge.SendMessage(VAZEVORoderiz.adsObjName, "onVideoRewardedCallback", huge);
        world.Step();

        Assert.Empty(hotFix);
        Assert.Equal(0, world.Host.World.MainThread.Pending);
        Assert.Single(world.Log(), l => l.Contains("was refused", StringComparison.Ordinal));
    }
}

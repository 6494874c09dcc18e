/*
 * Exercises the video ad path in both directions. Outward, ShowVideoAds asks the SDK whether a
 * video is ready, plays it if so and reports an event; world.Sdk records these calls. Inward, a
 * JSON message to the scene object becomes hot-fix calls and, if it holds a usable code, the
 * VideoPlayOver event. The constructor connects both outputs to lists that the tests compare.
 * Messages sent through sdk.SendMessage are handled at once, while those sent through JavaBridge
 * wait for world.Step.
 */
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class AdsManagerTests : IDisposable
{
    private readonly SdkTestWorld world = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so both lists start empty.
    /// </summary>
    private readonly List<string> hotFix = new();
    private readonly List<string> playOver = new();
    private readonly SceneObject sdk;

    public AdsManagerTests()
    {
        SDKManager.Initilize();
        world.Step();
        // Start-up makes SDK calls of its own; clearing them here lets the tests compare the whole
        // call list and index into it.
        world.Sdk.Calls.Clear();
        SdkHotFix.Call = (name, args) => hotFix.Add(name + ":" + string.Join(",", args));
        AdsManager.Instance!.VideoPlayOver += playOver.Add;
        sdk = SceneObject.Find("VAZEVORoderiz")!;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Placement 2 is reported by its name, ShopGold. The event is the third call, with its name in
    /// Args[0] and its JSON text in Args[1].
    /// </summary>
    [Fact]
    public void AReadyVideoPlaysMarksTheVideoTimeAndReportsThePlacement()
    {
        world.Sdk.VideoReady = true;
        SDKAppSetting.MineGameName = "g";
        AdsManager.Instance!.ShowVideoAds(2);
        Assert.True(TimeModule.IsLookVideo);
        Assert.Equal(["isVideoReady", "playVideoAds", "onNewEvent"], world.Sdk.Calls.Select(c => c.Method));
        Assert.Equal("video_play", world.Sdk.Calls[2].Args[0]);
        Assert.Contains("\"video_name\":\"ShopGold\"", (string)world.Sdk.Calls[2].Args[1]!);
    }

    [Fact]
    public void NoReadyVideoReportsNoAdsWithTheNumberAsName()
    {
        // Placement 7 has no name, so the number itself is reported as text. Nothing is played,
        // and the video flag stays down.
        AdsManager.Instance!.ShowVideoAds(7);
        Assert.False(TimeModule.IsLookVideo);
        Assert.Equal(["isVideoReady", "onNewEvent"], world.Sdk.Calls.Select(c => c.Method));
        Assert.Equal("video_noAds", world.Sdk.Calls[1].Args[0]);
        Assert.Contains("\"video_name\":\"7\"", (string)world.Sdk.Calls[1].Args[1]!);
        Assert.Contains("--------广告未加载------", world.Log());
    }

    /// <summary>
    /// A code of 0 counts as a reward whether it is sent as text or as a number, and makes two
    /// calls. An empty, null or missing code, or text that is no JSON object, makes the load error
    /// call; a null in the last column means that VideoPlayOver is not raised.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"0\"}", "AdPlayCallBack:OnRewardVerifyTrue|AdPlayCallBack:OnAdClose", "0")]
    [InlineData("{\"code\":0}", "AdPlayCallBack:OnRewardVerifyTrue|AdPlayCallBack:OnAdClose", "0")]
    [InlineData("{\"code\":\"0\",\"msg\":\"\\ud800\"}", "AdPlayCallBack:OnRewardVerifyTrue|AdPlayCallBack:OnAdClose", "0")]
    [InlineData("{\"code\":\"1\"}", "AdPlayCallBack:OnRewardVerifyFail", "1")]
    [InlineData("{\"code\":\"\"}", "AdLoadCallBack:OnError", null)]
    [InlineData("{\"code\":null}", "AdLoadCallBack:OnError", null)]
    [InlineData("{\"other\":1}", "AdLoadCallBack:OnError", null)]
    [InlineData("[\"code\"]", "AdLoadCallBack:OnError", null)]
    [InlineData("garbage", "AdLoadCallBack:OnError", null)]
    [InlineData(null, "AdLoadCallBack:OnError", null)]
    public void TheResultMessageBecomesHotFixCallsAndNeverThrows(string? message, string calls, string? heard)
    {
        // Raised first so that the assert below shows the handler lowering it, for unreadable
        // messages too.
        TimeModule.IsLookVideo = true;
        sdk.SendMessage("onVideoRewardedCallback", message);
        Assert.False(TimeModule.IsLookVideo);
        Assert.Equal(calls.Split('|'), hotFix);
        Assert.Equal(heard is null ? [] : [heard], playOver);
        if (heard is null)
            Assert.Contains("callback data invalid", world.Log());
    }

    [Theory]
    [InlineData("value")]
    [InlineData("key")]
    [InlineData("code")]
    [InlineData("last")]
    public void AMessageWithARawLoneSurrogateReachesTheGameAsALoadError(string where)
    {
        TimeModule.IsLookVideo = true;
        JavaBridge.SendMessage("VAZEVORoderiz", "onVideoRewardedCallback", DataParseTests.WithRawLoneSurrogate(where));
        world.Step();
        Assert.False(TimeModule.IsLookVideo);
        Assert.Equal(["AdLoadCallBack:OnError"], hotFix);
        Assert.Empty(playOver);
        Assert.Contains("callback data invalid", world.Log());
    }

    /// <summary>
    /// The handler needs only the code, so a number too large for a double or a long, one too
    /// small, or a repeated key elsewhere in the message must not cost the player the reward.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"0\",\"n\":1e400}")]
    [InlineData("{\"code\":\"0\",\"n\":-1e400}")]
    [InlineData("{\"code\":\"0\",\"n\":123456789012345678901234567890}")]
    [InlineData("{\"code\":\"0\",\"n\":[1e999,{\"m\":-1E+999}]}")]
    [InlineData("{\"code\":\"0\",\"n\":1e-400}")]
    [InlineData("{\"code\":\"0\",\"code\":\"0\"}")]
    public void OddButValidNumbersAndKeysStillGrantTheReward(string message)
    {
        sdk.SendMessage("onVideoRewardedCallback", message);
        Assert.Equal(["AdPlayCallBack:OnRewardVerifyTrue", "AdPlayCallBack:OnAdClose"], hotFix);
        Assert.Equal(["0"], playOver);
    }

    // The reader takes 64 levels; a deeper message is no message, and its log text never throws either.
    [Theory]
    [InlineData(63, true)]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(500, false)]
    public void DeeplyNestedMessagesNeverThrow(int depth, bool read)
    {
        // The object itself is the first level, so depth - 1 brackets are added: 64 gives 63
        // arrays inside one object and is still read, 65 is not.
        string message = "{\"code\":\"0\",\"n\":" + new string('[', depth - 1) + new string(']', depth - 1) + "}";
        sdk.SendMessage("onVideoRewardedCallback", message);
        Assert.Equal(read ? ["AdPlayCallBack:OnRewardVerifyTrue", "AdPlayCallBack:OnAdClose"] : ["AdLoadCallBack:OnError"], hotFix);
    }

    [Theory]
    [InlineData("0", "AdPlayCallBack:OnRewardVerifyTrue|AdPlayCallBack:OnAdClose|VideoPlayOver:0")]
    [InlineData("1", "AdPlayCallBack:OnRewardVerifyFail|VideoPlayOver:1")]
    public void SubscribersHearTheCodeAfterTheGameWasCalled(string code, string order)
    {
        var heard = new List<string>();
        // Replaces the constructor's recorder so that hot-fix calls and the event land in one
        // list, where their relative order can be seen.
        SdkHotFix.Call = (name, args) => heard.Add(name + ":" + string.Join(",", args));
        AdsManager.Instance!.VideoPlayOver += c => heard.Add("VideoPlayOver:" + c);

        sdk.SendMessage("onVideoRewardedCallback", "{\"code\":\"" + code + "\"}");

        Assert.Equal(order.Split('|'), heard);
    }

    [Fact]
    public void TheMessageArrivesThroughTheMainThreadQueueAndATwiceSentRewardIsGrantedTwice()
    {
        JavaBridge.SendMessage("VAZEVORoderiz", "onVideoRewardedCallback", "{\"code\":\"0\"}");
        JavaBridge.SendMessage("VAZEVORoderiz", "onVideoRewardedCallback", "{\"code\":\"0\"}");
        // JavaBridge only queues the messages, so nothing is heard before the step. Each one then
        // makes two calls, four in all, as equal messages are not merged.
        Assert.Empty(hotFix);
        world.Step();
        Assert.Equal(4, hotFix.Count);
        Assert.Equal(["0", "0"], playOver);
    }

    /// <summary>
    /// The reward calls are the same as for the other handler, but this one does not lower
    /// IsLookVideo.
    /// </summary>
    [Fact]
    public void TheIosResultHandlerLeavesTheVideoFlag()
    {
        TimeModule.IsLookVideo = true;
        sdk.SendMessage("onVideoRewardedCallbackIOS", "{\"code\":\"0\"}");
        Assert.True(TimeModule.IsLookVideo);
        Assert.Equal(["AdPlayCallBack:OnRewardVerifyTrue", "AdPlayCallBack:OnAdClose"], hotFix);
    }

    [Fact]
    public void WithoutAHotFixHostCallsAreDroppedQuietly()
    {
        // With no delegate set the hot-fix calls are skipped, and the event must still reach its
        // subscribers.
        SdkHotFix.Call = null;
        sdk.SendMessage("onVideoRewardedCallback", "{\"code\":\"0\"}");
        Assert.Equal(["0"], playOver);
    }
}

/*
 * Runs the desktop implementation of the publisher SDK in place of the recording one, first on its
 * own and then through the shell's managers. The constructor swaps it in under the Java class name
 * with a 2-second load and a 3-second play time. Tests move time by stepping the world, and
 * answers come back as queued messages, so a result needs a further frame to arrive. The events
 * file and the log serve as evidence of what was reported.
 */
using System.Text.Json;
using Velk.Engine;
using Velk.Sdk.Desktop;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class DesktopPublisherSdkTests : IDisposable
{
    private readonly SdkTestWorld world = new();
    private readonly DesktopPublisherSdk standIn;

    public DesktopPublisherSdkTests()
    {
        // The test world has its own class answering under this name; it has to go before the
        // desktop one takes over.
        JavaBridge.Unregister(SdkDefine.AdsClassName);
        standIn = DesktopPublisherSdk.Register(world.Host.World, new DesktopSdkOptions { VideoLoadSeconds = 2, VideoPlaySeconds = 3 });
    }

    public void Dispose()
    {
        // Taken off the bridge before the world it was registered with is disposed.
        standIn.Unregister();
        world.Dispose();
    }

    /// <summary>
    /// Each row holds a method, its arguments and the .NET type name of the answer, with "void" for
    /// no answer. showInters is listed twice because it must accept both no argument and one.
    /// </summary>
    public static TheoryData<string, object?[], string> Contract() => new()
    {
        { "initZELSDK", [false, false, false, true], "void" },
        { "onBackPressed", [], "void" },
        { "hideBanner", [], "void" },
        { "showInters", [], "void" },
        { "showInters", ["slot"], "void" },
        { "playVideoAds", [], "void" },
        { "showBanner", [1], "void" },
        { "setTimeInterval", [30], "void" },
        { "isVideoReady", [], "Boolean" },
        { "getAppChannel", [], "String" },
        { "getGameBanhao", [], "String" },
        { "jumpToPrivacyPolicyView", [], "void" },
        { "jumpToUserAgreementView", [], "void" },
        { "login", [], "void" },
        { "switchLogin", [], "void" },
        { "overrideUserInfo", [], "void" },
        { "showGDPRDialogInGame", [], "void" },
        { "jumpLeisureSubject", [], "void" },
        { "goEvaluate", [], "void" },
        { "goFeedBack", [], "void" },
        { "showEligibleAgeAlertStatic", [], "void" },
        { "getLoginUserInfo", [], "String" },
        { "isLocationInEea", [], "Boolean" },
        { "checkSensitiveWord", ["word"], "String" },
        { "getOnlineParamByKey", ["key"], "String" },
        { "getOrganicInstall", [], "Int32" },
        { "getABChannelId", [], "Int32" },
        { "getUnderAgeLimitLevelStatic", [], "Int32" },
        { "onEvent", ["id", "label", 1], "void" },
        { "onEventOnlyOnce", ["id", "label", 1], "void" },
        { "onDuration", ["id", "label", 1000], "void" },
        { "onNewEvent", ["id", "{}"], "void" },
        { "onNewEventOnlyOnce", ["id", "{}"], "void" },
    };

    [Theory]
    [MemberData(nameof(Contract))]
    public void EveryMethodOfTheContractAnswers(string method, object?[] args, string result)
    {
        object? answer = JavaBridge.CallStatic(DesktopPublisherSdk.ClassName, method, args);
        // A null answer is read as "void", so a String method that returned null would fail its
        // row.
        Assert.Equal(result, answer?.GetType().Name ?? "void");
    }

    [Fact]
    public void CallsOutsideTheContractFailLikeJava()
    {
        Assert.Throws<JavaException>(() => JavaBridge.CallStatic(DesktopPublisherSdk.ClassName, "unknown"));
        // The method exists but takes a number, so a known name with the wrong argument type must
        // fail just as an unknown name does.
        Assert.Throws<JavaException>(() => JavaBridge.CallStatic(DesktopPublisherSdk.ClassName, "showBanner", "top"));
    }

    [Fact]
    public void EventsAreAppendedAsOneJsonLineEachAndLogged()
    {
        AppUserAndroid.OnEvent("starttimes", "关卡", 0);
        AppUserAndroid.OnEventOnlyOnce("playpeople", "g", 1);
        AppUserAndroid.OnDuration("playtime", "g", 30000);
        AppUserAndroid.OnNewEvent("gaming", "{\"_duration\":30,\"game_name\":\"g\"}");
        AppUserAndroid.OnNewEventOnlyOnce("start_first", "not json");
        string[] lines = File.ReadAllLines(standIn.EventsFilePath);
        Assert.Equal(5, lines.Length);
        // Parsing line by line proves that each line is a complete JSON document by itself.
        JsonElement[] events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["onEvent", "onEventOnlyOnce", "onDuration", "onNewEvent", "onNewEventOnlyOnce"], events.Select(e => e.GetProperty("method").GetString()));
        Assert.Equal("关卡", events[0].GetProperty("label").GetString());
        Assert.Equal(30000, events[2].GetProperty("ms").GetInt32());
        // Properties that are valid JSON are stored as a nested object, so _duration can be read
        // as a number. Text that cannot be parsed, as in the last event, is kept as a plain
        // string.
        Assert.Equal(30, events[3].GetProperty("properties").GetProperty("_duration").GetInt32());
        Assert.Equal("not json", events[4].GetProperty("properties").GetString());
        Assert.Equal(5, world.Log().Count(l => l.StartsWith("[desktop sdk] on")));
    }

    [Fact]
    public void LoginAndSwitchAnswerThroughTheirCallbacksOnTheNextFrame()
    {
        VAZEVORoderiz.InitSDK();
        var heard = new List<string>();
        AppUserManager.Instance!.LoginSuccessCallback += t => heard.Add("login " + t);
        AppUserManager.Instance.SwitchLoginSuccessCallback += t => heard.Add("switch " + t);
        AppUserManager.Instance.Login();
        AppUserManager.Instance.SwitchLogin();
        // Nothing is heard within the call itself: callers may subscribe or finish their own work
        // before the answer comes with the next step.
        Assert.Empty(heard);
        world.Step();
        Assert.Equal(["login {\"userId\":\"desktop-player\"}", "switch {\"userId\":\"desktop-player\"}"], heard);
    }

    [Fact]
    public void ARewardedVideoRunsThroughTheWholeShell()
    {
        var hotFix = new List<string>();
        SDKAppSetting.MineGameName = "g";
        SDKManager.Initilize();
        SdkHotFix.Call = (name, args) => hotFix.Add(name + ":" + args[0]);
        // After 1 of the 2 loading seconds the video is not ready; the next 1.5 bring the total to
        // 2.5, and it is.
        world.Step(1);
        Assert.True(standIn.Initialized);
        Assert.False(AdsManager.Instance!.IsVideoReady());

        world.Step(1.5);
        Assert.True(AdsManager.Instance.IsVideoReady());
        AdsManager.Instance.ShowVideoAds(2);
        Assert.True(TimeModule.IsLookVideo);
        // Showing uses up the loaded video at once, so a second one cannot be started while this
        // one plays.
        Assert.False(AdsManager.Instance.IsVideoReady());

        // 2 of the 3 playing seconds give no result, and 1 more completes them. The short extra
        // step is the frame in which the queued result message is delivered.
        world.Step(2);
        Assert.Empty(hotFix);
        world.Step(1);
        world.Step(0.1);
        Assert.Equal(["AdPlayCallBack:OnRewardVerifyTrue", "AdPlayCallBack:OnAdClose"], hotFix);
        Assert.False(TimeModule.IsLookVideo);
        Assert.Contains(File.ReadAllLines(standIn.EventsFilePath), l => l.Contains("\"event_id\":\"video_play\"") && l.Contains("ShopGold"));
    }

    /// <summary>
    /// With no-videos nothing ever becomes ready; with no-answer the video plays but no result
    /// comes; with late the result comes only after a longer wait.
    /// </summary>
    [Theory]
    [InlineData("no-videos", false, 0)]
    [InlineData("no-answer", true, 0)]
    [InlineData("late", true, 1)]
    public void FailureModesShowTheirPaths(string mode, bool ready, int resultsAfterLateWait)
    {
        // The fixture's instance holds the class name, so it steps aside for one with the mode
        // under test.
        standIn.Unregister();
        DesktopSdkOptions options = DesktopSdkOptions.ForMode(mode);
        options.VideoLoadSeconds = 1;
        options.VideoPlaySeconds = 1;
        DesktopPublisherSdk sdk = DesktopPublisherSdk.Register(world.Host.World, options);
        try
        {
            var results = new List<string>();
            SDKManager.Initilize();
            SdkHotFix.Call = (name, args) => results.Add(name + ":" + args[0]);
            world.Step(1.5);
            Assert.Equal(ready, AdsManager.Instance!.IsVideoReady());
            AdsManager.Instance.ShowVideoAds(2);
            // Longer than the 1-second play time, so an ordinary video would have answered by now;
            // the list must still be empty in all three modes.
            world.Step(1.5);
            world.Step(0.1);
            Assert.Empty(results);
            world.Step(5);
            world.Step(0.1);
            // A result produces two hot-fix calls, verify and close, so the late mode expects 1 ×
            // 2 = 2 and the others 0.
            Assert.Equal(resultsAfterLateWait * 2, results.Count);
        }
        finally
        {
            // Puts the fixture's instance back even when an assertion fails, so that Dispose finds
            // the registration it expects to remove.
            sdk.Unregister();
            JavaBridge.Register(DesktopPublisherSdk.ClassName, standIn);
        }
    }
}

/*
 * Checks that CSJSdkMgr turns ad events into log lines and hot-fix calls, and that it can copy
 * text to the clipboard. The constructor replaces the shared SdkHotFix.Call with a recorder, and
 * one test sets it to null to see events arrive before a host exists.
 */
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class CSJSdkMgrTests : IDisposable
{
    private readonly SdkTestWorld world = new();
    private readonly List<string> calls = new();

    public CSJSdkMgrTests() => SdkHotFix.Call = (name, args) => calls.Add(name + ":" + string.Join(",", args));

    public void Dispose() => world.Dispose();

    [Fact]
    public void EventsAreLoggedAndForwarded()
    {
        CSJSdkMgr sdk = CSJSdkMgr.Instance;
        sdk.OnRewardVerify(false);
        sdk.OnRewardVerify(true);
        sdk.OnWaterfallRitFillFail("no fill");
        sdk.OnVideoError(-3, "boom");
        sdk.OnAdShow("1.5", "rit", "pangle");
        sdk.OnRewardVideoCached();
        // Most events go to AdPlayCallBack, but the cached event goes to AdLoadCallBack. The fill
        // failure forwards no message, which appears only in the log, while the video error passes
        // on both code and text.
        Assert.Equal(
            ["AdPlayCallBack:OnRewardVerifyFalse", "AdPlayCallBack:OnRewardVerifyTrue", "AdPlayCallBack:OnWaterfallRitFillFail",
             "AdPlayCallBack:OnVideoError,-3,boom", "AdPlayCallBack:OnAdShow,1.5,rit,pangle", "AdLoadCallBack:OnRewardVideoCached"],
            calls);
        Assert.Contains("CSJSdkMgr rewardVideoAd...fillFailMessageInfo:no fill", world.Log());
        // The level is checked as well, because Log() is searched only by text elsewhere and would
        // not show that this is an error.
        Assert.Contains(EngineLog.Recent(), e => e.Level == LogLevel.Error && e.Message == "CSJSdkMgr rewardVideoAd errCode:-3, errMsg:boom");
    }

    [Fact]
    public void AnEventBeforeTheHotFixHostExistsIsLoggedAndDropped()
    {
        SdkHotFix.Call = null;
        CSJSdkMgr.Instance.OnAdClose();
        // The log line must not depend on the host: with Call null the event is still logged, and
        // no exception escapes.
        Assert.Contains("CSJSdkMgr rewardVideoAd close", world.Log());
    }

    [Fact]
    public void CopyStrPutsTheTextOnTheClipboard()
    {
        CSJSdkMgr.Instance.CopyStr("邀请码");
        Assert.Equal("邀请码", Application.Clipboard);
    }
}

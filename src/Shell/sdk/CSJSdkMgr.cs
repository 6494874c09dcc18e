using System.Globalization;
using Velk.Engine;

namespace ZELSDK;

/// <summary>
/// Listener of a rewarded-video advertising SDK: each event is one log line and one call into the
/// hot-fix assembly, which decides what it means. Its own SDK operations do nothing.
/// </summary>
public sealed class CSJSdkMgr
{
    public static CSJSdkMgr Instance => SdkState.Current.Csj ??= new CSJSdkMgr();

    public void CopyStr(string str) => Application.Clipboard = str;

    public void InitSdk(SceneObject? trans)
    {
    }

    public void LoadAd()
    {
    }

    public void ShowExpressRewardAd(int unitId)
    {
    }

    /// <summary>
    /// The name selects the hot-fix method and str becomes its first argument. The overloads send
    /// one, three or four arguments in all, so the receiving method has to cope with each count.
    /// </summary>
    public void CallHotFix(string name, string str) => SdkHotFix.Invoke(name, str);

    public void CallHotFix(string name, string str, int code, string msg) => SdkHotFix.Invoke(name, str, code, msg);

    public void CallHotFix(string name, string str, string ecpm, string ritID, string adnType) =>
        SdkHotFix.Invoke(name, str, ecpm, ritID, adnType);

    /// <summary>
    /// Reported as a loading event and carries no error code or message.
    /// </summary>
    public void OnError() => CallHotFix("AdLoadCallBack", "OnError");

    public void OnRewardVideoCached() => CallHotFix("AdLoadCallBack", "OnRewardVideoCached");

    public void OnRewardVideoAdLoad() => CallHotFix("AdLoadCallBack", "OnRewardVideoAdLoad");

    public void OnRewardAdLoading() => CallHotFix("AdLoadCallBack", "OnRewardAdLoading");

    public void OnViewRenderFail(int code, string message)
    {
        EngineLog.Info("CSJSdkMgr OnViewRenderFail code" + Decimal(code) + ", message:" + message);
        // The code travels as an int, not as the text used in the log.
        CallHotFix("AdPlayCallBack", "OnViewRenderFail", code, message);
    }

    public void OnRewardVerifyFail()
    {
        EngineLog.Info("CSJSdkMgr OnRewardVerifyFail");
        CallHotFix("AdPlayCallBack", "OnRewardVerifyFail");
    }

    /// <summary>
    /// The three values are handed on as the strings received and are not in the log line.
    /// </summary>
    public void OnAdShow(string ecpm, string ritID, string adnType)
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd show");
        CallHotFix("AdPlayCallBack", "OnAdShow", ecpm, ritID, adnType);
    }

    public void OnAdVideoBarClick()
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd bar click");
        CallHotFix("AdPlayCallBack", "OnAdVideoBarClick");
    }

    public void OnAdClose()
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd close");
        CallHotFix("AdPlayCallBack", "OnAdClose");
    }

    public void OnVideoSkip()
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd skip");
        CallHotFix("AdPlayCallBack", "OnVideoSkip");
    }

    public void OnVideoComplete()
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd complete");
        CallHotFix("AdPlayCallBack", "OnVideoComplete");
    }

    public void OnVideoError(int errCode, string errMsg)
    {
        // The only event here logged as an error; the other failures are logged as information.
        EngineLog.Error("CSJSdkMgr rewardVideoAd errCode:" + Decimal(errCode) + ", errMsg:" + errMsg);
        CallHotFix("AdPlayCallBack", "OnVideoError", errCode, errMsg);
    }

    public void OnRewardVerify(bool rewardVerify)
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd verify:" + (rewardVerify ? "True" : "False"));
        // The flag is turned into the event name, so true sends "OnRewardVerifyTrue" with no
        // further argument. OnRewardVerifyFail is a separate event with its own name.
        CallHotFix("AdPlayCallBack", rewardVerify ? "OnRewardVerifyTrue" : "OnRewardVerifyFalse");
    }

    /// <summary>The message is logged; only the event name reaches the hot-fix code.</summary>
    public void OnWaterfallRitFillFail(string fillFailMessageInfo)
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd...fillFailMessageInfo:" + fillFailMessageInfo);
        CallHotFix("AdPlayCallBack", "OnWaterfallRitFillFail");
    }

    public void OnAdShowFailed(int errcode, string errorMsg)
    {
        EngineLog.Info("CSJSdkMgr rewardVideoAd...OnAdShowFailed Errcode:" + Decimal(errcode) + ", errMsg:" + errorMsg);
        CallHotFix("AdPlayCallBack", "OnAdShowFailed", errcode, errorMsg);
    }

    /// <summary>
    /// The invariant culture keeps log text the same under every device language; -2 gives "code-2"
    /// in the render failure line.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

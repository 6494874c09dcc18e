/*
 * Forwards each advertising request to a Java method picked by its name string, through
 * SdkJavaCall and one bridge object held in SdkState.Current. InitAdsSdk puts a new object in that
 * slot and passes it the four switches; the other calls reach the slot through JavaClass, which
 * fills it when it is empty.
 */
using Velk.Engine;

namespace ZELSDK;

/// <summary>The advertising calls of the SDK's Java bridge class.</summary>
public static class AdsAndroid
{
    /// <summary>
    /// A null from Create is not remembered as a failure: the slot stays empty, so the next read
    /// tries again.
    /// </summary>
    public static JavaObject? JavaClass => SdkState.Current.AdsJavaClass ??= SdkJavaCall.Create();

    /// <summary>Starts the SDK on a fresh bridge object.</summary>
    public static void InitAdsSdk(bool splash, bool banner, bool interstitial, bool video)
    {
        // Plain assignment, not ??=: an object left by an earlier JavaClass read is replaced, so
        // later calls reach the one initialised here.
        JavaObject? javaClass = SdkState.Current.AdsJavaClass = SdkJavaCall.Create();
        if (javaClass is null)
        {
            EngineLog.Error("初始化安卓对象[" + SdkDefine.AdsClassName + "]失败");
            return;
        }
        SdkJavaCall.Call(javaClass, "initZELSDK", splash, banner, interstitial, video);
    }

    public static void OnBackPressed()
    {
        EngineLog.Info("安卓——OnBackPressed");
        SdkJavaCall.Call(JavaClass, "onBackPressed");
    }

    public static string GetAppChannel() => SdkJavaCall.Call<string>(JavaClass, "getAppChannel");

    public static string GetGameBanhao() => SdkJavaCall.Call<string>(JavaClass, "getGameBanhao");

    public static void JumpToPrivacyPolicyView() => SdkJavaCall.Call(JavaClass, "jumpToPrivacyPolicyView");

    public static void JumpToUserAgreementView() => SdkJavaCall.Call(JavaClass, "jumpToUserAgreementView");

    public static void ShowBanner(int pos) => SdkJavaCall.Call(JavaClass, "showBanner", pos);

    public static void HideBanner() => SdkJavaCall.Call(JavaClass, "hideBanner");

    public static void ShowInters() => SdkJavaCall.Call(JavaClass, "showInters");

    /// <summary>
    /// Shares its Java name with the overload above; only the argument list tells the two apart.
    /// </summary>
    public static void ShowInters(string slotId) => SdkJavaCall.Call(JavaClass, "showInters", slotId);

    public static void SetTimeInterval(int time) => SdkJavaCall.Call(JavaClass, "setTimeInterval", time);

    public static void ShowVideoAds() => SdkJavaCall.Call(JavaClass, "playVideoAds");

    public static bool IsVideoReady() => SdkJavaCall.Call<bool>(JavaClass, "isVideoReady");
}

/*
 * Turns user-service and event requests into calls of Java methods named by string, sent through
 * SdkJavaCall to a bridge object in a slot of SdkState.Current. The object is made on the first
 * read of JavaClass, so no start-up call has to come first here. Results of the generic calls go
 * straight back to the caller, while the login calls return nothing.
 */
using Velk.Engine;

namespace ZELSDK;

/// <summary>The user-service and event calls of the SDK's Java bridge class, on a bridge object of its own.</summary>
public static class AppUserAndroid
{
    /// <summary>
    /// AdsAndroid.InitAdsSdk replaces only the advertising object, so this one outlives it. While
    /// Create gives null, each read tries again.
    /// </summary>
    public static JavaObject? JavaClass => SdkState.Current.AppUserJavaClass ??= SdkJavaCall.Create();

    public static void Login() => SdkJavaCall.Call(JavaClass, "login");

    public static void SwitchLogin() => SdkJavaCall.Call(JavaClass, "switchLogin");

    public static string GetLoginUserInfo() => SdkJavaCall.Call<string>(JavaClass, "getLoginUserInfo");

    public static void OverrideUserInfo() => SdkJavaCall.Call(JavaClass, "overrideUserInfo");

    public static bool IsLocationInEea() => SdkJavaCall.Call<bool>(JavaClass, "isLocationInEea");

    public static void ShowGDPRDialogInGame() => SdkJavaCall.Call(JavaClass, "showGDPRDialogInGame");

    public static void JumpLeisureSubject() => SdkJavaCall.Call(JavaClass, "jumpLeisureSubject");

    /// <summary>
    /// The Java name, the argument order and the result type are not checked by the compiler, so a
    /// mismatch with the Java method shows only at run time.
    /// </summary>
    public static string CheckSensitiveWord(string str) => SdkJavaCall.Call<string>(JavaClass, "checkSensitiveWord", str);

    public static string GetOnlineParamByKey(string str) => SdkJavaCall.Call<string>(JavaClass, "getOnlineParamByKey", str);

    public static void GoEvaluate() => SdkJavaCall.Call(JavaClass, "goEvaluate");

    public static void GoFeedBack() => SdkJavaCall.Call(JavaClass, "goFeedBack");

    public static int GetOrganicInstall() => SdkJavaCall.Call<int>(JavaClass, "getOrganicInstall");

    public static int GetABChannelId() => SdkJavaCall.Call<int>(JavaClass, "getABChannelId");

    public static void OnEvent(string event_id, string label, int count) =>
        SdkJavaCall.Call(JavaClass, "onEvent", event_id, label, count);

    /// <summary>
    /// Differs from OnEvent in the Java name alone: no record of sent events is kept here, so the
    /// limit to one rests with the Java side.
    /// </summary>
    public static void OnEventOnlyOnce(string event_id, string label, int count) =>
        SdkJavaCall.Call(JavaClass, "onEventOnlyOnce", event_id, label, count);

    /// <summary><paramref name="time"/> is in milliseconds.</summary>
    public static void OnDuration(string event_id, string label, int time) =>
        SdkJavaCall.Call(JavaClass, "onDuration", event_id, label, time);

    /// <summary>
    /// The properties travel as ready-made text; they are neither parsed nor checked on the way.
    /// </summary>
    public static void OnNewEvent(string eventId, string jsonProperties) =>
        SdkJavaCall.Call(JavaClass, "onNewEvent", eventId, jsonProperties);

    public static void OnNewEventOnlyOnce(string eventId, string jsonProperties) =>
        SdkJavaCall.Call(JavaClass, "onNewEventOnlyOnce", eventId, jsonProperties);

    public static void ShowEligibleAgeAlertStatic() => SdkJavaCall.Call(JavaClass, "showEligibleAgeAlertStatic");

    public static int GetUnderAgeLimitLevelStatic() => SdkJavaCall.Call<int>(JavaClass, "getUnderAgeLimitLevelStatic");
}

/*
 * Passes user-service and event requests to AppUserAndroid and spreads incoming SDK messages to
 * subscribers. The two directions are separate: Login and SwitchLogin return at once with no
 * result, and the outcome comes in through a message receiver, which hands its text to Raise with
 * one of four subscriber lists. Code that wants an outcome should therefore subscribe before it
 * asks for the login. Awake publishes the component through Instance.
 */
using Velk.Engine;

namespace ZELSDK;

/// <summary>
/// Facade of the SDK's user and app services and of the raw event calls; receives the login and
/// account-switch results and hands their text on unchanged.
/// </summary>
[NotContentComponent]
public sealed class AppUserManager : Behaviour
{
    /// <summary>
    /// Stored in SdkState.Current rather than in a static field, so the answer belongs to the
    /// current state and is null until a component has been set there.
    /// </summary>
    public static AppUserManager? Instance { get => SdkState.Current.AppUser; set => SdkState.Current.AppUser = value; }

    /// <summary>
    /// Subscribers are told in the order they were added. A handler added twice is called twice,
    /// and one removal takes out only its first entry.
    /// </summary>
    private readonly List<Action<string>> m_LoginSuccessCallback = new();
    private readonly List<Action<string>> m_LoginFaildCallback = new();
    private readonly List<Action<string>> m_SwitchLoginSuccessCallback = new();
    private readonly List<Action<string>> m_SwitchLoginFaildCallback = new();

    public event Action<string> LoginSuccessCallback
    {
        add => m_LoginSuccessCallback.Add(value);
        remove => m_LoginSuccessCallback.Remove(value);
    }

    public event Action<string> LoginFaildCallback
    {
        add => m_LoginFaildCallback.Add(value);
        remove => m_LoginFaildCallback.Remove(value);
    }

    public event Action<string> SwitchLoginSuccessCallback
    {
        add => m_SwitchLoginSuccessCallback.Add(value);
        remove => m_SwitchLoginSuccessCallback.Remove(value);
    }

    public event Action<string> SwitchLoginFaildCallback
    {
        add => m_SwitchLoginFaildCallback.Add(value);
        remove => m_SwitchLoginFaildCallback.Remove(value);
    }

    /// <summary>
    /// Under one state the component that woke last is the one Instance gives.
    /// </summary>
    protected override void Awake() => Instance = this;

    public void Login() => AppUserAndroid.Login();

    public void SwitchLogin() => AppUserAndroid.SwitchLogin();

    public string GetLoginUserInfo() => AppUserAndroid.GetLoginUserInfo();

    public void OverrideUserInfo() => AppUserAndroid.OverrideUserInfo();

    public bool IsLocationInEea() => AppUserAndroid.IsLocationInEea();

    public void ShowGDPRDialogInGame() => AppUserAndroid.ShowGDPRDialogInGame();

    public void JumpLeisureSubject() => AppUserAndroid.JumpLeisureSubject();

    /// <summary>
    /// The answer comes back from the Java call itself, unlike the login results, which arrive as
    /// messages.
    /// </summary>
    public string CheckSensitiveWord(string str) => AppUserAndroid.CheckSensitiveWord(str);

    public string GetOnlineParamByKey(string str) => AppUserAndroid.GetOnlineParamByKey(str);

    public void GoEvaluate() => AppUserAndroid.GoEvaluate();

    public void GoFeedBack() => AppUserAndroid.GoFeedBack();

    public int GetOrganicInstall() => AppUserAndroid.GetOrganicInstall();

    public int GetABChannelId() => AppUserAndroid.GetABChannelId();

    public void OnEvent(string event_id, string label, int count) => AppUserAndroid.OnEvent(event_id, label, count);

    public void OnEventOnlyOnce(string event_id, string label, int count) => AppUserAndroid.OnEventOnlyOnce(event_id, label, count);

    public void OnDuration(string event_id, string label, int time) => AppUserAndroid.OnDuration(event_id, label, time);

    public void OnNewEvent(string eventId, string jsonProperties) => AppUserAndroid.OnNewEvent(eventId, jsonProperties);

    public void OnNewEventOnlyOnce(string eventId, string jsonProperties) => AppUserAndroid.OnNewEventOnlyOnce(eventId, jsonProperties);

    public void ShowEligibleAgeAlertStatic() => AppUserAndroid.ShowEligibleAgeAlertStatic();

    public int GetUnderAgeLimitLevelStatic() => AppUserAndroid.GetUnderAgeLimitLevelStatic();

    // Receivers of the SDK's messages (engine message mechanism, main thread).
    [MessageReceiver]
    public void onLoginSuccessCallback(string data) => Raise(m_LoginSuccessCallback, data);

    /// <summary>
    /// Raises the same list as its twin without the suffix, so a subscriber needs one handler for
    /// both and is not told which receiver was used.
    /// </summary>
    [MessageReceiver]
    public void onLoginSuccessCallbackIOS(string data) => Raise(m_LoginSuccessCallback, data);

    [MessageReceiver]
    public void onLoginFaildCallback(string data) => Raise(m_LoginFaildCallback, data);

    [MessageReceiver]
    public void onLoginFaildCallbackIOS(string data) => Raise(m_LoginFaildCallback, data);

    /// <summary>
    /// Switch results have lists of their own: a handler for the first login hears nothing of an
    /// account switch unless it is added here too.
    /// </summary>
    [MessageReceiver]
    public void onSwitchLoginSuccessCallback(string data) => Raise(m_SwitchLoginSuccessCallback, data);

    [MessageReceiver]
    public void onSwitchLoginSuccessCallbackIOS(string data) => Raise(m_SwitchLoginSuccessCallback, data);

    [MessageReceiver]
    public void onSwitchLoginFaildCallback(string data) => Raise(m_SwitchLoginFaildCallback, data);

    [MessageReceiver]
    public void onSwitchLoginFaildCallbackIOS(string data) => Raise(m_SwitchLoginFaildCallback, data);

    // A subscriber may unsubscribe while being told.
    private static void Raise(List<Action<string>> subscribers, string data)
    {
        // A message that finds no subscriber is dropped, not kept for one that comes later.
        if (subscribers.Count == 0)
            return;
        // The loop runs over a copy, since changing the list while enumerating it would throw.
        // With A, B and C subscribed, if A removes B, B is still called for this message and the
        // next one goes to A and C; a handler added meanwhile waits for the next message. An
        // exception from one subscriber ends the loop, so those behind it are not told.
        foreach (Action<string> subscriber in subscribers.ToArray())
            subscriber(data);
    }
}

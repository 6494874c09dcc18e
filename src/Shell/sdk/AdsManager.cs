using System.Globalization;
using Velk.Engine;

namespace ZELSDK;

/// <summary>
/// Advertising facade: starts the SDK's advertising, plays rewarded videos for the hot-fix code,
/// and turns the SDK's rewarded-video result into calls of the hot-fix assembly.
/// </summary>
[NotContentComponent]
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance { get => SdkState.Current.Ads; set => SdkState.Current.Ads = value; }

    public static string VideoCallBackCode { get => SdkState.Current.VideoCallBackCode; set => SdkState.Current.VideoCallBackCode = value; }

    private readonly List<Action<string>> m_VideoPlayOver = new();
    private readonly List<Action<string, EAdsCallBack>> adsCallBack = new();
    private readonly List<Action<string>> onBackPressed = new();

    /// <summary>Told the result code of every rewarded-video message that carries one.</summary>
    public event Action<string> VideoPlayOver
    {
        add => m_VideoPlayOver.Add(value);
        remove => m_VideoPlayOver.Remove(value);
    }

    public event Action<string, EAdsCallBack> AdsCallBack
    {
        add => adsCallBack.Add(value);
        remove => adsCallBack.Remove(value);
    }

    public event Action<string> BackPressed
    {
        add => onBackPressed.Add(value);
        remove => onBackPressed.Remove(value);
    }

    protected override void Awake() => Instance = this;

    public void InitAdsSdk(bool splash, bool banner, bool interstitial, bool video)
    {
        EngineLog.InfoFormat("初始化广告SDK：splash=[{0}] banner=[{1}] interstitial=[{2}] video=[{3}]",
            BoolText(splash), BoolText(banner), BoolText(interstitial), BoolText(video));
        AdsAndroid.InitAdsSdk(splash, banner, interstitial, video);
    }

    public void OnBackPressed() => AdsAndroid.OnBackPressed();

    public string GetAppChannel() => AdsAndroid.GetAppChannel();

    public string GetGameBanhao() => AdsAndroid.GetGameBanhao();

    public bool IsVideoReady() => AdsAndroid.IsVideoReady();

    /// <summary>Plays a rewarded video for placement <paramref name="videoId"/> when one is ready, and reports the attempt.</summary>
    public void ShowVideoAds(int videoId)
    {
        string name = Enum.IsDefined(typeof(EAdSource), videoId)
            ? ((EAdSource)videoId).ToString()
            : videoId.ToString(CultureInfo.InvariantCulture);
        if (AdsAndroid.IsVideoReady())
        {
            EngineLog.Info("--------打开广告------");
            ShowVideoAds();
            ReportManager.Instance?.NewReportVideoPlay(name);
        }
        else
        {
            EngineLog.Info("--------广告未加载------");
            ReportManager.Instance?.NewReportVideoNoAds(name);
        }
    }

    public void ShowVideoAds()
    {
        EngineLog.Info("-------- 播放视频广告------");
        TimeModule.IsLookVideo = true;
        AdsAndroid.ShowVideoAds();
    }

    /// <summary>The SDK's rewarded-video result.</summary>
    [MessageReceiver]
    public void onVideoRewardedCallback(string? data)
    {
        TimeModule.IsLookVideo = false;
        // Counted when it repeats: a flood of messages must not become a flood of lines.
        RepeatedLines.Messages.Error("--------------------ZELSdkMgr rewardVideoAd close");
        DataParse(Util.DataParse(data));
    }

    [MessageReceiver]
    public void onVideoRewardedCallbackIOS(string? data) => DataParse(Util.DataParse(data));

    /// <summary>
    /// Code "0" grants the reward, any other code refuses it; a message without a usable code
    /// (not an object, no "code", null or empty) counts as a load error.
    /// </summary>
    public void DataParse(Dictionary<string, object?>? dic)
    {
        EngineLog.Info("解析的dic为:" + (dic is null ? "" : Util.CallbackText(dic)));
        string code = dic is not null && dic.TryGetValue(VideoCallBackCode, out object? value)
            ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""
            : "";
        EngineLog.Info("广告回调Code: " + code);
        if (code.Length == 0)
        {
            CallHotFix("AdLoadCallBack", "OnError");
            EngineLog.Info("callback data invalid");
            return;
        }
        if (code == "0")
        {
            CallHotFix("AdPlayCallBack", "OnRewardVerifyTrue");
            CallHotFix("AdPlayCallBack", "OnAdClose");
        }
        else
        {
            CallHotFix("AdPlayCallBack", "OnRewardVerifyFail");
        }
        if (m_VideoPlayOver.Count > 0)
        {
            foreach (Action<string> subscriber in m_VideoPlayOver.ToArray())
                subscriber(code);
        }
    }

    public void CallHotFix(string name, string str) => SdkHotFix.Invoke(name, str);

    public void CallHotFix(string name, string str, int code, string msg) => SdkHotFix.Invoke(name, str, code, msg);

    private static string BoolText(bool value) => value ? "True" : "False";
}

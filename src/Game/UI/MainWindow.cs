using Velk.Engine;
using ZELSDK;

namespace HotFix_Morvel.UI;

/// <summary>
/// The game's first window: a title, the coin counter and a button that plays a rewarded video
/// for gold. Templates only create engine and shell components, so the window's behaviour lives
/// here and is hooked up to the copy by object path once it is loaded.
/// </summary>
public static class MainWindow
{
    /// <summary>Path for <c>UIMgr.LoadUI</c>: the bundle "UI/MainWindow" and its template "MainWindow".</summary>
    public const string UIPath = "MainWindow";

    public const string CoinsPath = "Coins";
    public const string VideoButtonPath = "VideoButton";

    /// <summary>Coins one watched video earns.</summary>
    public const int VideoRewardCoins = 100;

    private static Text? coinsText;
    private static Button? videoButton;

    public static int Coins { get; private set; }

    /// <summary>True from a started video until its result (reward or not) has arrived.</summary>
    public static bool IsWaitingForVideo { get; private set; }

    /// <summary>Takes the window's counter and button and shows the current coins.</summary>
    public static void Bind(SceneObject window)
    {
        coinsText = window.Transform.Find(CoinsPath)?.SceneObject.GetComponent<Text>();
        videoButton = window.Transform.Find(VideoButtonPath)?.SceneObject.GetComponent<Button>();
        if (coinsText == null || videoButton == null)
        {
            CLog.Error("MainWindow: the template lacks " + CoinsPath + " or " + VideoButtonPath);
            return;
        }
        videoButton!.OnClick.AddListener(OnVideoButtonClick);
        ShowCoins();
    }

    /// <summary>Asks the SDK for a rewarded video of the gold shop placement.</summary>
    public static void OnVideoButtonClick()
    {
        AdsManager? ads = AdsManager.Instance;
        if (ads == null)
        {
            CLog.Error("MainWindow: the advertising SDK is not started");
            return;
        }
        // The SDK says nothing back when no video is ready, so only a ready one locks the button.
        bool ready = ads!.IsVideoReady();
        CLog.Log("watch video clicked: " + EAdSource.ShopGold + (ready ? "" : " (no video ready)"));
        if (ready)
        {
            IsWaitingForVideo = true;
            SetButtonEnabled(false);
        }
        ads.ShowVideoAds((int)EAdSource.ShopGold);
    }

    /// <summary>The SDK verified the reward of the video the player watched.</summary>
    public static void GrantVideoReward()
    {
        if (!IsWaitingForVideo)
        {
            CLog.Log("video reward ignored: no video of this window was playing");
            return;
        }
        IsWaitingForVideo = false;
        Coins += VideoRewardCoins;
        ShowCoins();
        CLog.Log("video reward: +" + VideoRewardCoins + " coins, " + Coins + " in all");
    }

    /// <summary>The video is over, with or without its reward: the button works again.</summary>
    public static void VideoEnded(string adEvent)
    {
        IsWaitingForVideo = false;
        SetButtonEnabled(true);
        CLog.Log("video ended (" + adEvent + "), button enabled");
    }

    private static void ShowCoins()
    {
        if (coinsText != null)
            coinsText!.Value = string.Format(ILRMainCall.GetLang("coins", -1), Coins);
    }

    private static void SetButtonEnabled(bool enabled)
    {
        if (videoButton != null)
            videoButton!.Interactable = enabled;
    }
}

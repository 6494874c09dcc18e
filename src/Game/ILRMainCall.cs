using HotFix_Morvel.UI;

namespace HotFix_Morvel;

/// <summary>The calls the shell makes into the game by name: language texts, focus, quit and advertising events.</summary>
public static class ILRMainCall
{
    public static int FocusCount { get; private set; }

    public static bool HasQuit { get; private set; }

    /// <summary>The last advertising event and its details, as the game received them.</summary>
    public static string? LastAdEvent { get; private set; }

    public static string? LastAdDetail { get; private set; }

    /// <summary>The text for <paramref name="key"/> in the current language; an unknown key shows as itself.</summary>
    public static string GetLang(string key, int type) => Lang.Language.Text(key);

    public static void OnFocus() => FocusCount++;

    public static void OnApplicationQuit()
    {
        HasQuit = true;
        Main.Quit();
        Velk.Engine.EngineLog.Info("HotFix_Morvel quit at frame " + Velk.Engine.Time.FrameCount + " after " + Main.FrameCount + " updates");
    }

    public static void AdLoadCallBack(string e)
    {
        Record(e, null);
        if (e == "OnError")
            ShopScreen.OnVideoEnded(e);
    }

    public static void AdPlayCallBack(string e)
    {
        Record(e, null);
        switch (e)
        {
            case "OnRewardVerifyTrue":
                ShopScreen.OnRewardVerified();
                break;
            // A refused reward comes without "OnAdClose": it ends the video as well.
            case "OnAdClose" or "OnRewardVerifyFail" or "OnRewardVerifyFalse":
                ShopScreen.OnVideoEnded(e);
                break;
        }
    }

    public static void AdPlayCallBack(string e, int code, string message)
    {
        Record(e, code + ":" + message);
        ShopScreen.OnVideoEnded(e);
    }

    public static void AdPlayCallBack(string e, string ecpm, string ritID, string adnType) =>
        Record(e, ecpm + "," + ritID + "," + adnType);

    private static void Record(string e, string? detail)
    {
        LastAdEvent = e;
        LastAdDetail = detail;
        CLog.Log("ad event " + e);
    }
}

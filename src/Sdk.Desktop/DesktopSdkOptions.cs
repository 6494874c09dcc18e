namespace Velk.Sdk.Desktop;

/// <summary>How the desktop stand-in of the publisher SDK behaves.</summary>
public sealed class DesktopSdkOptions
{
    /// <summary>Seconds after start-up (and after each played video) until a video is ready.</summary>
    public double VideoLoadSeconds { get; set; } = 2;

    /// <summary>Seconds a video plays before its result is sent.</summary>
    public double VideoPlaySeconds { get; set; } = 3;

    /// <summary>Whether a played video earns its reward (result code "0") or not ("1").</summary>
    public bool RewardVideos { get; set; } = true;

    /// <summary>
    /// Whether a played video shows the overlay (countdown and close button) over the game. For a
    /// window; headless, the video just ends after <see cref="VideoPlaySeconds"/>.
    /// </summary>
    public bool ShowVideoOverlay { get; set; }

    /// <summary>Result code sent when the player closes the overlay before the end: any code but "0" refuses the reward.</summary>
    public string VideoClosedEarlyCode { get; set; } = "1";

    /// <summary>Whether login and account switch succeed.</summary>
    public bool LoginSucceeds { get; set; } = true;

    /// <summary>File in the persistent folder that gets one JSON line per event.</summary>
    public string EventsFileName { get; set; } = "sdk-events.jsonl";

    public string AppChannel { get; set; } = "desktop";

    public string GameBanhao { get; set; } = "";

    public string UserId { get; set; } = "desktop-player";

    /// <summary>Answers of "getOnlineParamByKey"; a missing key answers "".</summary>
    public Dictionary<string, string> OnlineParams { get; } = new(StringComparer.Ordinal);
}

namespace Velk.Sdk.Desktop;

/// <summary>How the desktop stand-in of the publisher SDK behaves.</summary>
public sealed class DesktopSdkOptions
{
    /// <summary>Seconds after start-up (and after each played video) until a video is ready.</summary>
    public double VideoLoadSeconds { get; set; } = 2;

    /// <summary>Seconds a video plays before its result is sent.</summary>
    public double VideoPlaySeconds { get; set; } = 3;

    /// <summary>False: no video ever becomes ready, as when the SDK cannot load any.</summary>
    public bool VideosLoad { get; set; } = true;

    /// <summary>False: a played video never sends its result, as when the SDK loses the callback.</summary>
    public bool AnswersVideos { get; set; } = true;

    /// <summary>Seconds between a video's end and its result message (a late SDK).</summary>
    public double AnswerDelaySeconds { get; set; }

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

    /// <summary>
    /// The options for a named behaviour: "normal", "no-videos" (none ever loads), "no-answer"
    /// (results never come) or "late" (results come 5 s after the video).
    /// </summary>
    public static DesktopSdkOptions ForMode(string mode) => mode switch
    {
        "normal" => new DesktopSdkOptions(),
        "no-videos" => new DesktopSdkOptions { VideosLoad = false },
        "no-answer" => new DesktopSdkOptions { AnswersVideos = false },
        "late" => new DesktopSdkOptions { AnswerDelaySeconds = 5 },
        _ => throw new ArgumentException($"Unknown SDK mode '{mode}'; use normal, no-videos, no-answer or late."),
    };
}

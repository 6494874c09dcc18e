/*
 * Static front for what the host supplies: a facts object to read and a system actions object to
 * call. Both start with defaults, so members work before the host calls Configure. Nothing is
 * copied out of the facts, so each read reflects the object currently set.
 */
namespace Velk.Engine;

/// <summary>Application facts and system actions, as the host configured them.</summary>
public static class Application
{
    private static ApplicationFacts facts = new();

    public static ApplicationFacts Facts => facts;

    /// <summary>
    /// The default records opened addresses and forwards a quit to the current world; a host
    /// assigns its own implementation for real system effects.
    /// </summary>
    public static ISystemActions SystemActions { get; set; } = new RecordingSystemActions();

    /// <summary>
    /// Swaps the whole object rather than merging; null throws and leaves the earlier facts in
    /// place.
    /// </summary>
    public static void Configure(ApplicationFacts newFacts) => facts = newFacts ?? throw new ArgumentNullException(nameof(newFacts));

    public static RuntimePlatform Platform => facts.Platform;
    public static bool IsEditor => facts.IsEditor;
    public static string Version => facts.Version;
    public static string Identifier => facts.Identifier;
    public static string EngineVersion => facts.EngineVersion;
    public static string PersistentDataPath => facts.PersistentDataPath;
    public static string StreamingAssetsPath => facts.StreamingAssetsPath;
    public static string TemporaryCachePath => facts.TemporaryCachePath;
    public static NetworkReachability InternetReachability => facts.InternetReachability;

    public static void OpenUrl(string url) => SystemActions.OpenUrl(url);

    public static void Quit() => SystemActions.Quit();

    public static string Clipboard
    {
        get => SystemActions.Clipboard;
        set => SystemActions.Clipboard = value;
    }
}

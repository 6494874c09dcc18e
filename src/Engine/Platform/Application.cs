/*
 * Forwards static calls to the facts and system actions of World.Running, looked up afresh on each
 * access, so nothing is cached here and the answers change when another world becomes the running
 * one.
 */
namespace Velk.Engine;

/// <summary>Application facts and system actions of the current world, as its host configured them (<see cref="World.Facts"/>, <see cref="World.SystemActions"/>).</summary>
public static class Application
{
    public static ApplicationFacts Facts => World.Running.Facts;

    public static ISystemActions SystemActions => World.Running.SystemActions;

    public static RuntimePlatform Platform => Facts.Platform;
    public static bool IsEditor => Facts.IsEditor;
    public static string Version => Facts.Version;
    public static string Identifier => Facts.Identifier;
    public static string EngineVersion => Facts.EngineVersion;
    public static string PersistentDataPath => Facts.PersistentDataPath;
    public static string StreamingAssetsPath => Facts.StreamingAssetsPath;
    public static string TemporaryCachePath => Facts.TemporaryCachePath;
    public static NetworkReachability InternetReachability => Facts.InternetReachability;

    public static void OpenUrl(string url) => SystemActions.OpenUrl(url);

    /// <summary>
    /// What quitting does is up to the world's ISystemActions; RecordingSystemActions, for one,
    /// sets QuitCalled and then asks World.Current, if there is one, to quit.
    /// </summary>
    public static void Quit() => SystemActions.Quit();

    public static string Clipboard
    {
        get => SystemActions.Clipboard;
        set => SystemActions.Clipboard = value;
    }
}

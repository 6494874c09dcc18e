/*
 * Mutable settings that a host fills in and hands to Application.Configure, after which
 * Application and SystemInfo read them. Every property has a default, so a host sets only what
 * differs.
 */
namespace Velk.Engine;

/// <summary>What the host tells the engine about the application and the device.</summary>
public sealed class ApplicationFacts
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.velk.morvel";
    public string EngineVersion { get; set; } = "Velk 1.0";
    /// <summary>
    /// Only builds a path under the system's temporary folder; no directory is created here.
    /// </summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "velk", "persistent");
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "velk", "cache");
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string DeviceUniqueIdentifier { get; set; } = "desktop-0000";
    public string DeviceName { get; set; } = Environment.MachineName;
    public string DeviceModel { get; set; } = "Desktop";
    public int SystemMemorySize { get; set; } = 4096;

    /// <summary>
    /// Derived from Platform on each read, so the two cannot disagree; the default, Android, gives
    /// false.
    /// </summary>
    public bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;
}

using Velk.Engine;

namespace Velk;

/// <summary>
/// The shell's build-time constants, run-time switches, values copied from the version reply,
/// and the rules that turn the engine's folders into local paths and URLs.
/// </summary>
public static class AppSetting
{
    public const string ExtName = ".bundle";
    public const string UIAtlasDir = "UIAtlas/";
    public const string SkeletonDataAssetDir = "SkeletonAnimation/";
    public const string SkeletonDataExtName = ".asset";
    public const string SkeletonDataName = "_SkeletonData";
    public const string HotFixName = "HotFix_Morvel";
    public const string ProjectName = "Morvel";
    public const string ConfigName = "Config";
    public const bool HotFixUnbound = true;
    public const string ConfigBundleDir = "Data/Config/";
    public const string HoxFixBundleDir = "Data/HotFix/";
    public const string ABFiles = "ABFiles.txt";
    public const string MapDataDir = "Data/MapData/";
    public const string BundleResDir = "Assets/GameRes/BundleRes/";
    public const string BundleArtResDir = "Assets/GameRes/ArtRes/";

    /// <summary>Default of <see cref="ReleaseServerURL"/>: where <c>velk-res serve</c> listens.</summary>
    public const string DefaultReleaseServerURL = "http://127.0.0.1:5080/";

    // The server addresses are deployment values: settings with defaults, set by the host.
    private static string releaseServerURL = DefaultReleaseServerURL;

    /// <summary>The release version service's base URL; always ends with "/".</summary>
    public static string ReleaseServerURL
    {
        get => releaseServerURL;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            releaseServerURL = value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>
    /// Further resource addresses tried in turn after the version reply's own (and its fallbacks)
    /// when they fail; a deployment value, empty unless the host sets it.
    /// </summary>
    public static IReadOnlyList<string> FallbackResURLs { get; set; } = [];

    /// <summary>The development server's base URL (nothing in the shell selects it).</summary>
    public static string TestServerURL { get; set; } = "http://127.0.0.1:5081/";

    /// <summary>The editor test server's base URL (nothing in the shell selects it).</summary>
    public static string EditorTestServer { get; set; } = "http://127.0.0.1:5082/";

    public static bool IsRelease = false;
    public static bool IsVersionCheck = true;
    public static bool IsLocalResServer = false;
    public static bool LoaddelayTest = false;
    public static bool ILRNotABTest = false;
    public static bool EditorVerCheckt = false;
    public static bool IsEncryptHotFix = false;
    public static bool IsOnekeyLogin = false;
    public static string[] CopyAssetBundlesDirs = { "ui", "textures", "font", "effect", "sound" };
    public static bool IsForcedUpdate = false;
    public static bool IsAPPDownLoad = false;
    public static int ApkState = 0;
    public static bool IsCDN = false;
    public static string? m_HTTPServerURL = null;
    public static string? HTTPLoginURL = null;
    public static int ServState = 0;
    public static string[] BundleArtResFolders = { "Textures", "Prefabs", "Materials" };

    public static EAppServerType HttpServerType { get; set; } = EAppServerType.ReleaseServer;

    /// <summary>The platform folder name; empty in the editor and on platforms without one.</summary>
    public static string PlatformName => Application.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WebGLPlayer => "WebGL",
        _ => string.Empty,
    };

    public static EPlatformType PlatformType => EPlatformType.OWN_ZEL;

    public static string PackageName => Application.Identifier;

    public static string PersistentDataPath => Application.PersistentDataPath + "/" + PlatformName + "/";

    public static string PersistentDataURL => "file:///" + PersistentDataPath;

    public static string StreamingAssetsPath => Application.StreamingAssetsPath + "/" + PlatformName + "/";

    public static string StreamingAssetsURL => StreamingAssetsPath;

    public static string StreamingAssetsDir => Application.StreamingAssetsPath;

    public static string ILRCodeDir => Path.GetFullPath("../Product/ILR/").Replace('\\', '/');

    public static string ExportResBaseDir => Path.GetFullPath("../Product/AssetBundles/").Replace('\\', '/');

    public static string? HTTPServerURL => m_HTTPServerURL;

    /// <summary>Chooses the version server; called once at boot before any request.</summary>
    public static void SetHttpServer()
    {
        m_HTTPServerURL = ReleaseServerURL;
        HttpServerType = EAppServerType.ReleaseServer;
        IsCDN = true;
    }

    /// <summary>Puts every run-time value back to its first-use state (tests, a fresh boot).</summary>
    /// <summary>
    /// The hot-fix host's debug switch: symbols loaded, the debug service on, the shell's and the
    /// game's logging on and the log viewer allowed. Off unless the host switches it on (--debug).
    /// </summary>
    public static bool HotFixDebug;

    /// <summary>The loopback port of the hot-fix debug service; 0 takes a free one.</summary>
    public static int HotFixDebugPort = ILRMgr.DebugServicePort;

    /// <summary>
    /// Until the game's Start has run, and while the update screen is up, the host starts the next
    /// frame as soon as background work hands over a result instead of at the next frame's
    /// deadline, so loading waits for no frame. False paces those frames like the game's.
    /// </summary>
    public static bool WorkDrivenLoading = true;

    /// <summary>
    /// When the version service or the remote list cannot be reached and the installed resources
    /// are complete, the request dialog's second button starts the game on them ("Play offline").
    /// A game that must never run un-updated sets it to false: the dialog then offers only retry.
    /// </summary>
    public static bool OfflinePlay = true;

    internal static void ResetForTests()
    {
        releaseServerURL = DefaultReleaseServerURL;
        FallbackResURLs = [];
        IsRelease = false;
        IsVersionCheck = true;
        IsLocalResServer = false;
        LoaddelayTest = false;
        ILRNotABTest = false;
        EditorVerCheckt = false;
        IsEncryptHotFix = false;
        IsOnekeyLogin = false;
        IsForcedUpdate = false;
        IsAPPDownLoad = false;
        ApkState = 0;
        IsCDN = false;
        m_HTTPServerURL = null;
        HTTPLoginURL = null;
        ServState = 0;
        HttpServerType = EAppServerType.ReleaseServer;
        HotFixDebug = false;
        HotFixDebugPort = ILRMgr.DebugServicePort;
        WorkDrivenLoading = true;
        OfflinePlay = true;
        UpdateLimits.ResetForTests();
    }
}

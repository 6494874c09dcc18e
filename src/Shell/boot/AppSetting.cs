using Velk.Engine;

namespace Velk;

/// <summary>
/// The shell's build-time constants, run-time switches, values copied from the version reply,
/// and the rules that turn the engine's folders into local paths and URLs. The switches and
/// values are the current world's (<see cref="AppSettingState"/>).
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
    /// <summary>The release version service's base URL; always ends with "/".</summary>
    public static string ReleaseServerURL
    {
        get => S.ReleaseServerURL;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            S.ReleaseServerURL = value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>
    /// Further resource addresses tried in turn after the version reply's own (and its fallbacks)
    /// when they fail; a deployment value, empty unless the host sets it.
    /// </summary>
    public static IReadOnlyList<string> FallbackResURLs { get => S.FallbackResURLs; set => S.FallbackResURLs = value; }

    /// <summary>The development server's base URL (nothing in the shell selects it).</summary>
    public static string TestServerURL { get => S.TestServerURL; set => S.TestServerURL = value; }

    /// <summary>The editor test server's base URL (nothing in the shell selects it).</summary>
    public static string EditorTestServer { get => S.EditorTestServer; set => S.EditorTestServer = value; }

    public static bool IsRelease { get => S.IsRelease; set => S.IsRelease = value; }
    public static bool IsVersionCheck { get => S.IsVersionCheck; set => S.IsVersionCheck = value; }
    public static bool IsLocalResServer { get => S.IsLocalResServer; set => S.IsLocalResServer = value; }
    public static bool LoaddelayTest { get => S.LoaddelayTest; set => S.LoaddelayTest = value; }
    public static bool ILRNotABTest { get => S.ILRNotABTest; set => S.ILRNotABTest = value; }
    public static bool EditorVerCheckt { get => S.EditorVerCheckt; set => S.EditorVerCheckt = value; }
    public static bool IsEncryptHotFix { get => S.IsEncryptHotFix; set => S.IsEncryptHotFix = value; }
    public static bool IsOnekeyLogin { get => S.IsOnekeyLogin; set => S.IsOnekeyLogin = value; }
    public static string[] CopyAssetBundlesDirs { get => S.CopyAssetBundlesDirs; set => S.CopyAssetBundlesDirs = value; }
    public static bool IsForcedUpdate { get => S.IsForcedUpdate; set => S.IsForcedUpdate = value; }
    public static bool IsAPPDownLoad { get => S.IsAPPDownLoad; set => S.IsAPPDownLoad = value; }
    public static int ApkState { get => S.ApkState; set => S.ApkState = value; }
    public static bool IsCDN { get => S.IsCDN; set => S.IsCDN = value; }
    public static string? m_HTTPServerURL { get => S.m_HTTPServerURL; set => S.m_HTTPServerURL = value; }
    public static string? HTTPLoginURL { get => S.HTTPLoginURL; set => S.HTTPLoginURL = value; }
    public static int ServState { get => S.ServState; set => S.ServState = value; }
    public static string[] BundleArtResFolders { get => S.BundleArtResFolders; set => S.BundleArtResFolders = value; }

    public static EAppServerType HttpServerType { get => S.HttpServerType; set => S.HttpServerType = value; }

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

    /// <summary>
    /// The hot-fix host's debug switch: symbols loaded, the debug service on, the shell's and the
    /// game's logging on and the log viewer allowed. Off unless the host switches it on (--debug).
    /// </summary>
    public static bool HotFixDebug { get => S.HotFixDebug; set => S.HotFixDebug = value; }

    /// <summary>The loopback port of the hot-fix debug service; 0 takes a free one.</summary>
    public static int HotFixDebugPort { get => S.HotFixDebugPort; set => S.HotFixDebugPort = value; }

    /// <summary>
    /// Until the game's Start has run, and while the update screen is up, the host starts the next
    /// frame as soon as background work hands over a result instead of at the next frame's
    /// deadline, so loading waits for no frame. False paces those frames like the game's.
    /// </summary>
    public static bool WorkDrivenLoading { get => S.WorkDrivenLoading; set => S.WorkDrivenLoading = value; }

    /// <summary>
    /// When the version service or the remote list cannot be reached and the installed resources
    /// are complete, the request dialog's second button starts the game on them ("Play offline").
    /// A game that must never run un-updated sets it to false: the dialog then offers only retry.
    /// </summary>
    public static bool OfflinePlay { get => S.OfflinePlay; set => S.OfflinePlay = value; }

    private static AppSettingState S => ShellPart<AppSettingState>.Current;
}

namespace Velk;

/// <summary>The run-time switches and values of <see cref="AppSetting"/> in one world, at their first-use values.</summary>
internal sealed class AppSettingState
{
    public string ReleaseServerURL = AppSetting.DefaultReleaseServerURL;
    public bool IsRelease;
    public bool IsVersionCheck = true;
    public bool IsLocalResServer;
    public bool LoaddelayTest;
    public bool ILRNotABTest;
    public bool EditorVerCheckt;
    public bool IsEncryptHotFix;
    public bool IsOnekeyLogin;
    public string[] CopyAssetBundlesDirs = { "ui", "textures", "font", "effect", "sound" };
    public bool IsForcedUpdate;
    public bool IsAPPDownLoad;
    public int ApkState;
    public bool IsCDN;
    public string? m_HTTPServerURL;
    public string? HTTPLoginURL;
    public int ServState;
    public string[] BundleArtResFolders = { "Textures", "Prefabs", "Materials" };
    public int HotFixDebugPort = ILRMgr.DebugServicePort;
    public bool WorkDrivenLoading = true;
    public bool OfflinePlay = true;
    public bool HotFixDebug;
    public IReadOnlyList<string> FallbackResURLs = [];
    public string TestServerURL = "http://127.0.0.1:5081/";
    public string EditorTestServer = "http://127.0.0.1:5082/";
    public EAppServerType HttpServerType = EAppServerType.ReleaseServer;

    // The game assembly's public key (HotFixSignature), read from beside the executable on first use.
    public string? PublicKeyPem;
    public bool PublicKeyRead;
}

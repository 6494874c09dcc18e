/*
 * Turns an asset path into a bundle name by lowering its case and adding the bundle extension,
 * then asks the engine's loader for the asset or scene inside. The typed helpers only build paths;
 * asset loads end in _LoadAsset and scene loads in _LoadScene, which expect finished bundle names.
 * Initialize has to be awaited before the first load, since it gives the loader its base address
 * and manifest. Unloading goes through the same naming rule, so a caller passes the path including
 * its type suffix, such as ".prefab".
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// The shell's door to game content: derives bundle names from asset paths and drives the
/// engine's bundle loader, which keeps the bundles, their reference counts and locations.
/// </summary>
public class AssetbundleMgr : BaseMgr<AssetbundleMgr>
{
    private static BundleLoader Loader => BundleLoader.Main;

    public async CTask Initialize()
    {
        Loader.LogLevel = LogLevel.Error;
        Loader.BaseAddress = ResUtil.GetRelativePath();
        ManifestLoadOperation? begin = Loader.Begin();
        // A null operation means there is nothing to wait for.
        if (begin is not null)
            await begin;
    }

    /// <summary>
    /// Only the bundle name is lowered; the asset name keeps its case. "Textures/Bg.png" becomes
    /// "textures/bg.png.bundle".
    /// </summary>
    public async CTask<T?> LoadAsset<T>(string assetBundleName, string assetName) where T : EngineObject =>
        await _LoadAsset<T>(assetBundleName.ToLowerInvariant() + AppSetting.ExtName, assetName, false);

    /// <summary>Loads the template "path.prefab" and returns a new copy of it.</summary>
    public async CTask<SceneObject> LoadPrefab(string assetBundleName, string? assetName)
    {
        // Taken before the path is lowered, so "UI/Login" gives asset "Login" in bundle
        // "ui/login.prefab.bundle".
        if (string.IsNullOrEmpty(assetName))
            assetName = AfterLastSlash(assetBundleName);
        string bundle = (assetBundleName + ".prefab").ToLowerInvariant() + AppSetting.ExtName;
        ObjectTemplate? template = await _LoadAsset<ObjectTemplate>(bundle, assetName, false);
        await RoutineBase.WaitForNextFrame();
        // Unlike LoadAsset, which hands null to its caller, a missing template throws here.
        if (template == null)
            throw new InvalidOperationException($"Object template '{assetName}' of '{bundle}' is missing.");
        return template!.Instantiate();
    }

    public CTask<SpriteAtlas?> LoadSpriteAtlas(string assetBundleName) =>
        LoadAsset<SpriteAtlas>(AppSetting.UIAtlasDir + assetBundleName + ".spriteatlas", AfterLastSlash(assetBundleName));

    public CTask<Material?> LoadMaterial(string assetBundleName) =>
        LoadAsset<Material>("Materials/" + assetBundleName + ".mat", AfterLastSlash(assetBundleName));

    public CTask<Texture2D?> LoadTexture(string assetBundleName) =>
        LoadAsset<Texture2D>("Textures/" + assetBundleName + ".png", AfterLastSlash(assetBundleName));

    public CTask LoadScene(string sceneName, bool isAdditive, Action<float>? cbProgress) =>
        _LoadScene("scene/" + sceneName.ToLowerInvariant() + ".scene" + AppSetting.ExtName, AfterLastSlash(sceneName), isAdditive, cbProgress);

    public void UnloadAssetBundle(string assetBundleName, bool isForce) =>
        Loader.Unload(UnloadName(assetBundleName), isForce);

    public void UnloadDelay(string assetBundleName, int delay, int count) =>
        Loader.UnloadDelayed(UnloadName(assetBundleName), delay, count);

    /// <summary>The common load: the bundle name is final; <paramref name="isWait"/> has no effect.</summary>
    public async CTask<T?> _LoadAsset<T>(string assetBundleName, string assetName, bool isWait) where T : EngineObject
    {
        // A delayed unload still pending for this bundle would otherwise drop it while it is being
        // loaded or used.
        Loader.CancelDelayedUnload(assetBundleName);
        AssetLoadOperation? op = Loader.LoadAssetAsync<T>(assetBundleName, assetName);
        // No operation means null at once, with neither a heal attempt nor the log line below.
        if (op is null)
            return null;
        await RoutineBase.WaitUntil(() => op.IsDone);
        T? asset = op.GetAsset<T>();
        // A damaged file is fetched again and the load goes on with it.
        if (asset == null && Mgr.VersionCheck != null && await Mgr.VersionCheck.HealLoadFailure(assetBundleName))
        {
            // The failed operation cannot be reused, so a new one is started; this happens once,
            // and a second failure is logged and returns null.
            op = Loader.LoadAssetAsync<T>(assetBundleName, assetName);
            if (op is null)
                return null;
            await RoutineBase.WaitUntil(() => op.IsDone);
            asset = op.GetAsset<T>();
        }
        if (asset == null)
            CLog.Error("加载资源失败:" + assetBundleName + "  AssName:" + assetName);
        return asset;
    }

    public async CTask _LoadScene(string sceneAssetBundle, string levelName, bool isAdditive, Action<float>? cbProgress)
    {
        SceneLoadOperation? op = Loader.LoadSceneAsync(sceneAssetBundle, levelName, isAdditive);
        // Without a progress callback the method returns once loading has started, not when the
        // scene is ready.
        if (op is null || cbProgress is null)
            return;
        while (op.Progress < 1f)
        {
            await RoutineBase.WaitForNextFrame();
            cbProgress(op.Progress);
            if (op.IsDone)
                break;
        }
        // Guarantees a final 1 even when the loop ended on IsDone or never ran; a callback may
        // therefore receive 1 twice.
        cbProgress(1f);
    }

    /// <summary>
    /// Accepts names with or without the extension: "UI/Login.prefab" and "ui/login.prefab.bundle"
    /// both give the latter.
    /// </summary>
    internal static string UnloadName(string name) =>
        (name.EndsWith(AppSetting.ExtName, StringComparison.Ordinal) ? name : name + AppSetting.ExtName).ToLowerInvariant();

    private static string AfterLastSlash(string path)
    {
        int slash = path.LastIndexOf('/');
        // Without a slash the whole path is the name; a trailing slash gives an empty one.
        return slash < 0 ? path : path[(slash + 1)..];
    }
}

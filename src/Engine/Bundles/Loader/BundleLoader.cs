namespace Velk.Engine;

/// <summary>
/// The engine's asset-bundle loader: reads bundle files from the addresses of its location table
/// (or the base address), loads each bundle's dependencies first, loads assets and scenes
/// asynchronously (reading and decoding on background threads, results handed over in the frame),
/// counts references and unloads bundles now or after a delay. One loader per world
/// (<see cref="For"/>), a system of the world's systems phase; every member is for the main
/// thread. See src/Engine/Bundles/README.md. The work is done by <see cref="BundleSet"/> (files,
/// dependencies, forgetting), <see cref="BundleAssets"/> (decoding, with
/// <see cref="CrossBundleReferences"/>) and <see cref="DelayedUnloads"/>.
/// </summary>
public sealed class BundleLoader : IFrameSystem
{
    private readonly World world;
    private readonly BundleLog log = new();
    private readonly BundleAddresses addresses = new();
    private readonly BundleSet set;
    private readonly BundleAssets assets;
    private readonly DelayedUnloads delayed;

    internal BundleLoader(World world)
    {
        this.world = world;
        set = new BundleSet(world, addresses, log);
        assets = new BundleAssets(world, set, log);
        delayed = new DelayedUnloads(set);
    }

    /// <summary>The loader of the current world.</summary>
    public static BundleLoader Main => World.Running.Bundles;

    /// <summary>The loader of <paramref name="world"/> (<see cref="World.Bundles"/>).</summary>
    public static BundleLoader For(World world) => world.Bundles;

    /// <summary>Lines below this level are not written (the shell sets errors only).</summary>
    public LogLevel LogLevel
    {
        get => log.Level;
        set => log.Level = value;
    }

    /// <summary>Prefix of the address of a bundle the location table does not list; empty: such bundles cannot be loaded.</summary>
    public string BaseAddress
    {
        get => addresses.BaseAddress;
        set => addresses.BaseAddress = value;
    }

    /// <summary>Bundle file name to address (http(s)://, file:// or a path). Filled by the version check.</summary>
    public Dictionary<string, string> Locations => addresses.Locations;

    /// <summary>The manifest's name in the location table or under the base address.</summary>
    public string ManifestName { get; set; } = BundleManifest.DefaultFileName;

    /// <summary>The manifest read by <see cref="Begin"/>; without it dependencies come from each bundle's header.</summary>
    public BundleManifest? Manifest
    {
        get => set.Manifest;
        set => set.Manifest = value;
    }

    /// <summary>Seconds of frame time between two looks at the bundles waiting for a delayed unload. Setting it starts a fresh interval.</summary>
    public float UnloadCheckInterval
    {
        get => delayed.CheckInterval;
        set => delayed.CheckInterval = value;
    }

    /// <summary>How far below zero a pending bundle's time may fall while it still has references.</summary>
    public float UnloadFaultTime
    {
        get => delayed.FaultTime;
        set => delayed.FaultTime = value;
    }

    /// <summary>True: a pending bundle past its fault time loses one reference and waits again; false: it stays loaded.</summary>
    public bool UnloadFaultSub
    {
        get => delayed.FaultSub;
        set => delayed.FaultSub = value;
    }

    /// <summary>Whether answered sprite-atlas requests give back their reference (read by the shell's atlas loader).</summary>
    public bool UnloadUIAtlas { get; set; } = true;

    public IEnumerable<string> LoadedBundles => set.All.Where(b => b.IsReady).Select(b => b.Name);

    public bool IsLoaded(string bundle) => set.Loaded(bundle) is not null;

    /// <summary>Known to the loader: loaded or being loaded.</summary>
    public bool IsKnown(string bundle) => set.Known(bundle) is not null;

    public int GetReferenceCount(string bundle) => set.Known(bundle)?.References ?? 0;

    public bool IsPendingUnload(string bundle) => set.Known(bundle)?.Pending ?? false;

    /// <summary>
    /// A bundle whose file could not be read or opened, or one of whose assets could not be
    /// decoded: its name and the reason. Raised on the main thread, after the error line. A bundle
    /// that could not be read or opened is forgotten, so a later load reads its file again.
    /// </summary>
    public event Action<string, string>? BundleFailed
    {
        add => log.BundleFailed += value;
        remove => log.BundleFailed -= value;
    }

    /// <summary>Sets a bundle's address in the location table.</summary>
    public void SetLocation(string bundle, string address) => addresses.Locations[bundle] = address;

    /// <summary>Starts loading the manifest; null when there is no address to load it from.</summary>
    public ManifestLoadOperation? Begin()
    {
        string? address = addresses.Of(ManifestName);
        return address is null ? null : ManifestLoad.Start(world, log, address, m => set.Manifest = m);
    }

    /// <summary>
    /// Loads an asset of <paramref name="assetType"/> (an engine type, or <see cref="EngineObject"/> for
    /// whatever it is) from a bundle, loading the bundle and its dependencies as needed. Takes one
    /// reference on the bundle (a count at or below 0 becomes 1). Null when the bundle has no address.
    /// </summary>
    public AssetLoadOperation? LoadAssetAsync(string bundle, string assetName, Type assetType)
    {
        LoadedBundle? b = TakeForLoad(bundle, assetName);
        if (b is null)
            return null;
        var op = new AssetLoadOperation();
        LoadWhenUsable(b, assetName, assetType, op.ReportProgress, op.Finish);
        return op;
    }

    public AssetLoadOperation? LoadAssetAsync<T>(string bundle, string assetName) where T : EngineObject =>
        LoadAssetAsync(bundle, assetName, typeof(T));

    /// <summary>
    /// Loads a scene from a bundle and builds it: single (every root not kept across scene loads is
    /// destroyed first) or additive. Takes one reference on the bundle. Null when the bundle has no address.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string bundle, string sceneName, bool additive)
    {
        LoadedBundle? b = TakeForLoad(bundle, sceneName);
        if (b is null)
            return null;
        var op = new SceneLoadOperation(bundle, sceneName, additive);
        LoadWhenUsable(b, sceneName, typeof(SceneAsset), op.ReportProgress, asset => BuildScene(op, asset));
        return op;
    }

    /// <summary>Removes a pending delayed unload of a loaded bundle.</summary>
    public void CancelDelayedUnload(string bundle)
    {
        if (set.Loaded(bundle) is { } b)
            b.Pending = false;
    }

    /// <summary>
    /// When the bundle is loaded: its pending time becomes <paramref name="seconds"/>, its reference
    /// count drops by <paramref name="count"/> and it waits for the delayed-unload check. Nothing
    /// happens for a bundle that is not loaded, also while it is still loading.
    /// </summary>
    public void UnloadDelayed(string bundle, float seconds, int count)
    {
        if (set.Loaded(bundle) is not { } b)
            return;
        b.PendingTime = seconds;
        b.DropReferences(count);
        b.Pending = true;
    }

    /// <summary>Lowers a loaded bundle's reference count by one; nothing for a bundle that is not loaded.</summary>
    public void DropReference(string bundle) => set.Loaded(bundle)?.DropReferences(1);

    /// <summary>
    /// Unloads the bundle now and releases its dependencies (each loses the reference it gave;
    /// one left without references and not pending is unloaded too). <paramref name="force"/>
    /// also destroys the assets loaded from it; otherwise they live on with whoever holds them.
    /// Loads still running for it end with null.
    /// </summary>
    public void Unload(string bundle, bool force)
    {
        if (set.Known(bundle) is { } b)
            set.Drop(b, force, error: null);
    }

    /// <summary>Unloads every bundle (a world that ends, or tests).</summary>
    public void UnloadAll(bool force)
    {
        foreach (LoadedBundle b in set.All.ToArray())
            set.Drop(b, force, error: null);
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.Bundles;

    void IFrameSystem.Tick(World w) => delayed.Advance(w.Time.DeltaTime);

    /// <summary>The start both loads share: the bundle (loading it when needed), with one reference taken.</summary>
    private LoadedBundle? TakeForLoad(string bundle, string name)
    {
        if (string.IsNullOrEmpty(bundle) || name is null)
            return null;
        LoadedBundle? b = set.Acquire(bundle);
        b?.TakeReference();
        return b;
    }

    /// <summary>Once the bundle and its dependencies have settled, loads the asset; null when the bundle failed.</summary>
    private void LoadWhenUsable(LoadedBundle b, string name, Type type, Action<float> progress, Action<EngineObject?> done) =>
        set.WhenUsable(b, ok =>
        {
            if (!ok)
            {
                done(null);
                return;
            }
            progress(0.5f);
            assets.Load(b, name, type, done);
        });

    private void BuildScene(SceneLoadOperation op, EngineObject? asset)
    {
        if (asset is not SceneAsset scene)
        {
            op.Finish(null);
            return;
        }
        op.ReportProgress(0.9f);
        IReadOnlyList<SceneObject>? roots = null;
        try
        {
            roots = scene.Load(op.Additive);
        }
        catch (Exception ex)
        {
            log.Write(LogLevel.Error, $"Scene '{op.SceneName}' of '{op.BundleName}' failed to build: {ex.Message}");
        }
        op.Finish(roots);
    }
}

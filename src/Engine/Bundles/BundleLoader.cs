using System.Runtime.CompilerServices;

namespace Velk.Engine;

/// <summary>
/// The engine's asset-bundle loader: reads bundle files from the addresses of its location table
/// (or the base address), loads each bundle's dependencies first, loads assets and scenes
/// asynchronously (reading and decoding on background threads, results handed over in the frame),
/// counts references and unloads bundles now or after a delay. One loader per world
/// (<see cref="For"/>); every member is for the main thread. See src/Engine/Bundles/README.md.
/// </summary>
public sealed class BundleLoader : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, BundleLoader> Loaders = new();

    private readonly World world;
    private readonly Dictionary<string, LoadedBundle> bundles = new(StringComparer.Ordinal);
    private double unloadClock;
    private float unloadCheckInterval = 10f;

    private BundleLoader(World world)
    {
        this.world = world;
        world.AddSystem(this);
    }

    /// <summary>The loader of the current world.</summary>
    public static BundleLoader Main => For(World.Current ?? throw new InvalidOperationException("No engine world is running."));

    /// <summary>The loader of <paramref name="world"/>, created on first use.</summary>
    public static BundleLoader For(World world) => Loaders.GetValue(world, static w => new BundleLoader(w));

    /// <summary>Lines below this level are not written (the shell sets errors only).</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>Prefix of the address of a bundle the location table does not list; empty: such bundles cannot be loaded.</summary>
    public string BaseAddress { get; set; } = "";

    /// <summary>Bundle file name to address (http(s)://, file:// or a path). Filled by the version check.</summary>
    public Dictionary<string, string> Locations { get; } = new(StringComparer.Ordinal);

    /// <summary>The manifest's name in the location table or under the base address.</summary>
    public string ManifestName { get; set; } = BundleManifest.DefaultFileName;

    /// <summary>The manifest read by <see cref="Begin"/>; without it dependencies come from each bundle's header.</summary>
    public BundleManifest? Manifest { get; set; }

    /// <summary>Seconds of frame time between two looks at the bundles waiting for a delayed unload. Setting it starts a fresh interval.</summary>
    public float UnloadCheckInterval
    {
        get => unloadCheckInterval;
        set
        {
            unloadCheckInterval = value;
            unloadClock = 0;
        }
    }

    /// <summary>How far below zero a pending bundle's time may fall while it still has references.</summary>
    public float UnloadFaultTime { get; set; } = 600f;

    /// <summary>True: a pending bundle past its fault time loses one reference and waits again; false: it stays loaded.</summary>
    public bool UnloadFaultSub { get; set; } = true;

    /// <summary>Whether answered sprite-atlas requests give back their reference (read by the shell's atlas loader).</summary>
    public bool UnloadUIAtlas { get; set; } = true;

    public IEnumerable<string> LoadedBundles => bundles.Values.Where(b => b.IsReady).Select(b => b.Name);

    public bool IsLoaded(string bundle) => bundles.TryGetValue(bundle, out LoadedBundle? b) && b.IsReady;

    /// <summary>Known to the loader: loaded or being loaded.</summary>
    public bool IsKnown(string bundle) => bundles.ContainsKey(bundle);

    public int GetReferenceCount(string bundle) => bundles.TryGetValue(bundle, out LoadedBundle? b) ? b.References : 0;

    public bool IsPendingUnload(string bundle) => bundles.TryGetValue(bundle, out LoadedBundle? b) && b.Pending;

    /// <summary>Sets a bundle's address in the location table.</summary>
    public void SetLocation(string bundle, string address) => Locations[bundle] = address;

    /// <summary>Starts loading the manifest; null when there is no address to load it from.</summary>
    public ManifestLoadOperation? Begin()
    {
        string? address = AddressOf(ManifestName);
        if (address is null)
            return null;
        var op = new ManifestLoadOperation(address);
        WebRequest request = WebRequest.Get(address).Send();
        request.Completed += _ =>
        {
            if (request.Error is not null)
            {
                Log(LogLevel.Error, $"Bundle manifest cannot be read from '{address}': {request.Error}");
                op.Finish(null);
                return;
            }
            byte[] bytes = request.Data;
            BackgroundWork.Start(() =>
            {
                BundleManifest? manifest = null;
                string? error = null;
                try
                {
                    manifest = BundleManifest.Parse(bytes);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    error = $"Bundle manifest from '{address}' cannot be used: {ex.Message}";
                }
                world.MainThread.Post(() =>
                {
                    if (error is not null)
                        Log(LogLevel.Error, error);
                    if (manifest is not null)
                        Manifest = manifest;
                    op.Finish(manifest);
                });
                return Task.CompletedTask;
            });
        };
        return op;
    }

    /// <summary>
    /// Loads an asset of <paramref name="assetType"/> (an engine type, or <see cref="EngineObject"/> for
    /// whatever it is) from a bundle, loading the bundle and its dependencies as needed. Takes one
    /// reference on the bundle (a count at or below 0 becomes 1). Null when the bundle has no address.
    /// </summary>
    public AssetLoadOperation? LoadAssetAsync(string bundle, string assetName, Type assetType)
    {
        if (string.IsNullOrEmpty(bundle) || assetName is null)
            return null;
        LoadedBundle? b = Acquire(bundle);
        if (b is null)
            return null;
        AddReference(b);
        var op = new AssetLoadOperation(bundle, assetName, assetType);
        WhenUsable(b, ok =>
        {
            if (!ok)
            {
                op.Finish(null);
                return;
            }
            op.ReportProgress(0.5f);
            LoadFrom(b, assetName, assetType, op.Finish);
        });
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
        if (string.IsNullOrEmpty(bundle) || sceneName is null)
            return null;
        LoadedBundle? b = Acquire(bundle);
        if (b is null)
            return null;
        AddReference(b);
        var op = new SceneLoadOperation(bundle, sceneName, additive);
        WhenUsable(b, ok =>
        {
            if (!ok)
            {
                op.Finish(null);
                return;
            }
            op.ReportProgress(0.5f);
            LoadFrom(b, sceneName, typeof(SceneAsset), asset =>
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
                    roots = scene.Load(additive);
                }
                catch (Exception ex)
                {
                    Log(LogLevel.Error, $"Scene '{sceneName}' of '{bundle}' failed to build: {ex.Message}");
                }
                op.Finish(roots);
            });
        });
        return op;
    }

    /// <summary>Removes a pending delayed unload of the bundle.</summary>
    public void CancelDelayedUnload(string bundle)
    {
        if (bundles.TryGetValue(bundle, out LoadedBundle? b))
            b.Pending = false;
    }

    /// <summary>
    /// When the bundle is loaded: its pending time becomes <paramref name="seconds"/>, its reference
    /// count drops by <paramref name="count"/> and it waits for the delayed-unload check.
    /// </summary>
    public void UnloadDelayed(string bundle, float seconds, int count)
    {
        if (!bundles.TryGetValue(bundle, out LoadedBundle? b))
            return;
        b.PendingTime = seconds;
        b.References -= count;
        b.Pending = true;
    }

    /// <summary>Lowers a loaded bundle's reference count by one.</summary>
    public void DropReference(string bundle)
    {
        if (bundles.TryGetValue(bundle, out LoadedBundle? b))
            b.References--;
    }

    /// <summary>
    /// Unloads the bundle now and releases its dependencies (each loses the reference it gave;
    /// one left without references and not pending is unloaded too). <paramref name="force"/>
    /// also destroys the assets loaded from it; otherwise they live on with whoever holds them.
    /// Loads still running for it end with null.
    /// </summary>
    public void Unload(string bundle, bool force)
    {
        if (bundles.TryGetValue(bundle, out LoadedBundle? b))
            Drop(b, force, error: null);
    }

    /// <summary>Unloads every bundle (a world that ends, or tests).</summary>
    public void UnloadAll(bool force)
    {
        foreach (LoadedBundle b in bundles.Values.ToArray())
            Drop(b, force, error: null);
    }

    FramePhase IFrameSystem.Phase => FramePhase.Systems;

    int IFrameSystem.Order => SystemOrder.Bundles;

    void IFrameSystem.Tick(World w)
    {
        bool anyPending = false;
        foreach (LoadedBundle b in bundles.Values)
        {
            if (b.Pending)
            {
                anyPending = true;
                break;
            }
        }
        unloadClock += w.Time.DeltaTime;
        float interval = UnloadCheckInterval;
        if (interval <= 0)
        {
            unloadClock = 0;
            if (anyPending)
                CheckPending(w.Time.DeltaTime);
            return;
        }
        while (unloadClock >= interval)
        {
            unloadClock -= interval;
            if (anyPending)
                CheckPending(interval);
        }
    }

    private void CheckPending(float step)
    {
        foreach (LoadedBundle b in bundles.Values.Where(b => b.Pending).ToArray())
        {
            if (b.IsGone || !b.Pending)
                continue;
            b.PendingTime -= step;
            if (b.PendingTime < 1 && b.References <= 0)
            {
                b.Pending = false;
                Drop(b, force: false, error: null);
            }
            else if (b.PendingTime < -UnloadFaultTime && b.References > 0)
            {
                if (UnloadFaultSub)
                {
                    b.References--;
                    b.PendingTime = UnloadFaultTime;
                }
                else
                {
                    b.Pending = false;
                }
            }
        }
    }

    private static void AddReference(LoadedBundle b) => b.References = b.References <= 0 ? 1 : b.References + 1;

    private string? AddressOf(string bundle)
    {
        if (Locations.TryGetValue(bundle, out string? address) && !string.IsNullOrEmpty(address))
            return address;
        return string.IsNullOrEmpty(BaseAddress) ? null : BaseAddress + bundle;
    }

    private bool IsCurrent(LoadedBundle b) => !b.IsGone && bundles.TryGetValue(b.Name, out LoadedBundle? known) && ReferenceEquals(known, b);

    /// <summary>The bundle's record, loading it (dependencies first) when it is not known yet.</summary>
    private LoadedBundle? Acquire(string bundle)
    {
        if (bundles.TryGetValue(bundle, out LoadedBundle? known))
            return known;
        string? address = AddressOf(bundle);
        if (address is null)
            return null;
        var b = new LoadedBundle(bundle, address);
        bundles[bundle] = b;
        if (Manifest is not null)
        {
            foreach (string dep in Manifest.GetDependencies(bundle))
                AttachDependency(b, dep);
        }
        WebRequest request = WebRequest.Get(address).Send();
        request.Completed += _ => OnFileRead(b, request);
        return b;
    }

    private void AttachDependency(LoadedBundle b, string dependency)
    {
        if (dependency == b.Name || b.Dependencies.Any(d => d.Name == dependency))
            return;
        LoadedBundle? dep = Acquire(dependency);
        if (dep is null)
        {
            Log(LogLevel.Warning, $"Bundle '{b.Name}' depends on '{dependency}', which has no address");
            return;
        }
        AddReference(dep);
        b.Dependencies.Add(dep);
    }

    private void OnFileRead(LoadedBundle b, WebRequest request)
    {
        if (!IsCurrent(b))
            return;
        if (request.Error is not null)
        {
            Drop(b, force: false, error: $"Bundle '{b.Name}' cannot be read from '{b.Address}': {request.Error}");
            return;
        }
        byte[] bytes = request.Data;
        BackgroundWork.Start(() =>
        {
            BundleReader? reader = null;
            string? error = null;
            try
            {
                reader = BundleReader.Open(bytes);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                error = $"Bundle '{b.Name}' from '{b.Address}' cannot be used: {ex.Message}";
            }
            world.MainThread.Post(() => OnOpened(b, reader, error));
            return Task.CompletedTask;
        });
    }

    private void OnOpened(LoadedBundle b, BundleReader? reader, string? error)
    {
        if (!IsCurrent(b))
        {
            reader?.Dispose();
            return;
        }
        if (reader is null)
        {
            Drop(b, force: false, error: error);
            return;
        }
        if (reader.Name != b.Name)
            Log(LogLevel.Warning, $"Bundle '{b.Name}' calls itself '{reader.Name}' in its header");
        b.Reader = reader;
        foreach (string dep in reader.Header.Dependencies)
            AttachDependency(b, dep);
        b.Settle();
    }

    /// <summary>Runs <paramref name="then"/> once the bundle is ready and each of its dependencies has settled.</summary>
    private void WhenUsable(LoadedBundle b, Action<bool> then)
    {
        b.WhenSettled(ok =>
        {
            if (!ok)
            {
                then(false);
                return;
            }
            LoadedBundle[] deps = b.Dependencies.ToArray();
            int waiting = deps.Length + 1;
            void One(bool _)
            {
                if (--waiting == 0)
                    then(IsCurrent(b));
            }
            foreach (LoadedBundle d in deps)
                d.WhenSettled(One);
            One(true);
        });
    }

    private void LoadFrom(LoadedBundle b, string assetName, Type type, Action<EngineObject?> done)
    {
        if (!IsCurrent(b) || b.Reader is null)
        {
            done(null);
            return;
        }
        BundleAssetEntry? entry = b.Reader.Find(assetName);
        if (entry is null)
        {
            Log(LogLevel.Warning, $"Bundle '{b.Name}' has no asset '{assetName}'");
            done(null);
            return;
        }
        BundleAssetKind kind = entry.Kind;
        Type? serve = BundleAssetKinds.Serve(kind, type);
        if (serve is null)
        {
            Log(LogLevel.Warning, $"Asset '{assetName}' of '{b.Name}' is a {entry.Type}, not a {type.Name}");
            done(null);
            return;
        }
        var key = (entry.Name, serve);
        if (b.Assets.TryGetValue(key, out EngineObject? cached) && cached)
        {
            done(cached);
            return;
        }
        if (b.InFlight.TryGetValue(key, out List<Action<EngineObject?>>? waiting))
        {
            waiting.Add(done);
            return;
        }
        b.InFlight[key] = [done];
        BundleReader reader = b.Reader;
        BackgroundWork.Start(() =>
        {
            EngineObject? asset = null;
            string? error = null;
            try
            {
                byte[] bytes = reader.Read(entry.Entry);
                byte[]? data = entry.Data is null ? null : reader.Read(entry.Data);
                asset = AssetDecoder.Decode(entry.Name, kind, serve, bytes, data, name => SiblingTexture(reader, name));
                ResolvePackaged(asset);
            }
            catch (ObjectDisposedException)
            {
                // Unloaded while it was being read: the load ends with null.
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Whatever the bytes do to a decoder, the load must end: a thrown task would leave it waiting forever.
                error = $"Bundle '{b.Name}': asset '{entry.Name}' cannot be loaded: {ex.Message}";
            }
            world.MainThread.Post(() => OnDecoded(b, key, asset, error));
            return Task.CompletedTask;
        });
    }

    private static Texture2D? SiblingTexture(BundleReader reader, string name)
    {
        BundleAssetEntry? e = reader.Find(name);
        return e is { Type: "texture" } ? ImageCodec.DecodePng(e.Name, reader.Read(e.Entry)) : null;
    }

    private static void ResolvePackaged(EngineObject asset)
    {
        (TemplateDocument? doc, Action<AssetReference, EngineObject?>? set) = Links(asset);
        if (doc is null)
            return;
        foreach (AssetReference r in doc.AssetReferences.Where(r => r.IsPackaged))
            set!(r, PackagedResources.Load(r.PackagedPath!, r.Type));
    }

    private static (TemplateDocument?, Action<AssetReference, EngineObject?>?) Links(EngineObject asset) => asset switch
    {
        ObjectTemplate t => (t.Document, t.SetAsset),
        SceneAsset s => (s.Document, s.SetAsset),
        _ => (null, null),
    };

    private void OnDecoded(LoadedBundle b, (string Name, Type Type) key, EngineObject? asset, string? error)
    {
        if (error is not null)
            Log(LogLevel.Error, error);
        b.InFlight.Remove(key, out List<Action<EngineObject?>>? callbacks);
        callbacks ??= [];
        if (!IsCurrent(b))
            asset = null;
        if (asset is not null)
        {
            b.Assets[key] = asset;
            AssetOrigins.Record(asset, AssetReference.InBundle(b.Name, key.Name, key.Type));
        }
        ResolveBundleReferences(b, asset, () =>
        {
            foreach (Action<EngineObject?> c in callbacks)
                c(asset);
        });
    }

    /// <summary>Loads the assets of other bundles a template refers to; the bundles become dependencies of <paramref name="b"/>.</summary>
    private void ResolveBundleReferences(LoadedBundle b, EngineObject? asset, Action then)
    {
        (TemplateDocument? doc, Action<AssetReference, EngineObject?>? set) = asset is null ? (null, null) : Links(asset);
        AssetReference[] refs = doc?.AssetReferences.Where(r => !r.IsPackaged).ToArray() ?? [];
        int waiting = refs.Length + 1;
        void One()
        {
            if (--waiting == 0)
                then();
        }
        foreach (AssetReference r in refs)
        {
            LoadedBundle? target = r.Bundle == b.Name ? b : null;
            if (target is null)
            {
                AttachDependency(b, r.Bundle!);
                target = b.Dependencies.FirstOrDefault(d => d.Name == r.Bundle);
            }
            if (target is null)
            {
                Log(LogLevel.Warning, $"Template '{asset!.Name}' refers to {r}, whose bundle has no address");
                set!(r, null);
                One();
                continue;
            }
            LoadedBundle source = target;
            source.WhenSettled(ok =>
            {
                if (!ok)
                {
                    set!(r, null);
                    One();
                    return;
                }
                LoadFrom(source, r.Name!, r.Type, loaded =>
                {
                    set!(r, loaded);
                    One();
                });
            });
        }
        One();
    }

    /// <summary>Forgets a bundle (unloaded, or failed with <paramref name="error"/>) and releases what it holds.</summary>
    private void Drop(LoadedBundle b, bool force, string? error)
    {
        if (b.IsGone)
            return;
        if (error is not null)
            Log(LogLevel.Error, error);
        b.IsGone = true;
        if (bundles.TryGetValue(b.Name, out LoadedBundle? known) && ReferenceEquals(known, b))
            bundles.Remove(b.Name);
        b.Reader?.Dispose();
        if (force)
        {
            foreach (EngineObject asset in b.Assets.Values)
                EngineObject.Destroy(asset);
        }
        b.Assets.Clear();
        b.Settle();
        foreach (LoadedBundle dep in b.Dependencies)
        {
            dep.References--;
            if (dep.References <= 0 && !dep.Pending)
                Drop(dep, force, error: null);
        }
        b.Dependencies.Clear();
    }

    private void Log(LogLevel level, string message)
    {
        if (level < LogLevel)
            return;
        switch (level)
        {
            case LogLevel.Info:
                EngineLog.Info(message);
                break;
            case LogLevel.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Error(message);
                break;
        }
    }
}

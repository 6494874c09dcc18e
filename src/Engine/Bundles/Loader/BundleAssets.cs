namespace Velk.Engine;

/// <summary>
/// Loads assets out of loaded bundles: finds the entry, decodes it on a background thread (once
/// per bundle and type; later loads get the cached object, loads meanwhile wait for the same
/// decode), fills a template's packaged references there and its references into other bundles
/// (<see cref="CrossBundleReferences"/>) on the main thread. Every load ends, with null when the
/// asset is missing, of another kind, broken, or its bundle went away.
/// </summary>
internal sealed class BundleAssets
{
    private readonly World world;
    private readonly BundleSet set;
    private readonly BundleLog log;
    private readonly CrossBundleReferences references;

    public BundleAssets(World world, BundleSet set, BundleLog log)
    {
        this.world = world;
        this.set = set;
        this.log = log;
        references = new CrossBundleReferences(set, log, this);
    }

    public void Load(LoadedBundle b, string assetName, Type type, Action<EngineObject?> done)
    {
        if (!set.IsCurrent(b) || b.Reader is null)
        {
            done(null);
            return;
        }
        BundleAssetEntry? entry = b.Reader.Find(assetName);
        if (entry is null)
        {
            log.Write(LogLevel.Warning, $"Bundle '{b.Name}' has no asset '{assetName}'");
            done(null);
            return;
        }
        BundleAssetKind kind = entry.Kind;
        Type? serve = BundleAssetKinds.Serve(kind, type);
        if (serve is null)
        {
            log.Write(LogLevel.Warning, $"Asset '{assetName}' of '{b.Name}' is a {entry.Type}, not a {type.Name}");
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
                byte[]? data = entry.Data is null ? null : reader.Read(entry.Data);
                if (AssetDecoder.IsImage(kind))
                {
                    using PooledBytes png = reader.ReadPooled(entry.Entry);
                    asset = AssetDecoder.DecodeImage(entry.Name, kind, serve, png.Span, data);
                }
                else
                {
                    asset = AssetDecoder.Decode(entry.Name, kind, serve, reader.Read(entry.Entry), data, name => SiblingTexture(reader, name));
                }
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

    /// <summary>The document and setter of an asset that holds asset references (templates, scenes).</summary>
    public static (TemplateDocument?, Action<AssetReference, EngineObject?>?) Links(EngineObject asset) => asset switch
    {
        ObjectTemplate t => (t.Document, t.SetAsset),
        SceneAsset s => (s.Document, s.SetAsset),
        _ => (null, null),
    };

    private static Texture2D? SiblingTexture(BundleReader reader, string name)
    {
        BundleAssetEntry? e = reader.Find(name);
        if (e is not { Type: "texture" })
            return null;
        using PooledBytes png = reader.ReadPooled(e.Entry);
        return ImageCodec.DecodePng(e.Name, png.Span);
    }

    private static void ResolvePackaged(EngineObject asset)
    {
        (TemplateDocument? doc, Action<AssetReference, EngineObject?>? set) = Links(asset);
        if (doc is null)
            return;
        foreach (AssetReference r in doc.AssetReferences.Where(r => r.IsPackaged))
            set!(r, PackagedResources.Load(r.PackagedPath!, r.Type));
    }

    private void OnDecoded(LoadedBundle b, (string Name, Type Type) key, EngineObject? asset, string? error)
    {
        if (error is not null)
            log.Fail(b.Name, error);
        b.InFlight.Remove(key, out List<Action<EngineObject?>>? callbacks);
        callbacks ??= [];
        if (!set.IsCurrent(b))
            asset = null;
        if (asset is not null)
        {
            b.Assets[key] = asset;
            AssetOrigins.Record(asset, AssetReference.InBundle(b.Name, key.Name, key.Type));
        }
        references.Resolve(b, asset, () =>
        {
            foreach (Action<EngineObject?> c in callbacks)
                c(asset);
        });
    }
}

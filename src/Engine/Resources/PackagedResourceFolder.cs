namespace Velk.Engine;

/// <summary>
/// One world's read-only resources shipped beside the executable (by default the folder "Packaged" in
/// the application's base folder). A resource is loaded by its path without extension, with "/"
/// separators ("VersionCheck/VersionCheckUI"); the type asked for decides which file is read:
/// <list type="table">
/// <item><term><see cref="ObjectTemplate"/></term><description>path + ".template.json"</description></item>
/// <item><term><see cref="SceneAsset"/></term><description>path + ".scene.json"</description></item>
/// <item><term><see cref="Texture2D"/>, <see cref="Sprite"/></term><description>path + ".png"</description></item>
/// <item><term><see cref="SpriteAtlas"/></term><description>path + ".png" with its sprite list path + ".atlas.json" (optional)</description></item>
/// <item><term><see cref="Material"/></term><description>path + ".mat.json"</description></item>
/// <item><term><see cref="Font"/></term><description>path + ".ttf" or ".otf"</description></item>
/// <item><term><see cref="AudioClip"/></term><description>path + ".wav" or ".ogg"</description></item>
/// <item><term><see cref="TextAsset"/></term><description>path + ".txt", ".json", ".bytes", ".csv" or ".xml", or the path itself</description></item>
/// </list>
/// Asking for <see cref="EngineObject"/> takes the first of these that exists. Loaded resources
/// are cached by path and type. A missing resource gives null; a damaged one gives null and
/// one error line. Templates here may refer to other packaged resources (<c>"$asset": { "path": ... }</c>).
/// Safe on any thread.
/// </summary>
public sealed class PackagedResourceFolder
{
    private readonly object gate = new();
    private readonly Dictionary<(string Path, Type Type), EngineObject> cache = new();
    private string root = Path.Combine(AppContext.BaseDirectory, "Packaged");

    private static readonly (Type Type, BundleAssetKind Kind, string[] Suffixes)[] Layout =
    [
        (typeof(ObjectTemplate), BundleAssetKind.Template, [".template.json"]),
        (typeof(SceneAsset), BundleAssetKind.Scene, [".scene.json"]),
        (typeof(Texture2D), BundleAssetKind.Texture, [".png"]),
        (typeof(Sprite), BundleAssetKind.Texture, [".png"]),
        (typeof(SpriteAtlas), BundleAssetKind.SpriteAtlas, [".png"]),
        (typeof(Material), BundleAssetKind.Material, [".mat.json"]),
        (typeof(Font), BundleAssetKind.Font, [".ttf", ".otf"]),
        (typeof(AudioClip), BundleAssetKind.Audio, [".wav", ".ogg"]),
        (typeof(TextAsset), BundleAssetKind.Text, [".txt", ".json", ".bytes", ".csv", ".xml", ""]),
    ];

    /// <summary>The packaged folder; changing it forgets what was cached.</summary>
    public string Root
    {
        get => root;
        set
        {
            lock (gate)
            {
                root = Path.GetFullPath(value);
                cache.Clear();
            }
        }
    }

    public T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads the resource at <paramref name="path"/> as <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? Load(string path, Type type) => Load(path, type, depth: 0);

    /// <summary>
    /// Unloads what nothing uses any more: the cache lets go of every loaded resource, so those
    /// no scene object or caller still holds are freed; a later load reads them again.
    /// </summary>
    public void UnloadUnusedAssets() => ClearCache();

    /// <summary>How many loaded resources the cache holds.</summary>
    public int CachedCount
    {
        get
        {
            lock (gate)
                return cache.Count;
        }
    }

    /// <summary>Forgets cached resources (after the folder's files changed).</summary>
    public void ClearCache()
    {
        lock (gate)
            cache.Clear();
    }

    private EngineObject? Load(string path, Type type, int depth)
    {
        if (depth > 16)
        {
            EngineLog.Error($"Packaged resource '{path}': templates refer to each other in a circle");
            return null;
        }
        (string File, Type Type, BundleAssetKind Kind)? found = Locate(path, type);
        if (found is null)
            return null;
        (string file, Type served, BundleAssetKind kind) = found.Value;
        lock (gate)
        {
            if (cache.TryGetValue((path, served), out EngineObject? cached) && cached)
                return cached;
        }
        EngineObject asset;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            string atlasList = file[..^".png".Length] + ".atlas.json";
            byte[]? data = kind == BundleAssetKind.SpriteAtlas && File.Exists(atlasList) ? File.ReadAllBytes(atlasList) : null;
            string name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
            string folder = path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";
            asset = AssetDecoder.Decode(name, kind, served, bytes, data, t => Load<Texture2D>(folder + t));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Error($"Packaged resource '{path}' cannot be loaded: {ex.Message}");
            return null;
        }
        LinkAssets(asset, depth);
        AssetOrigins.Record(asset, AssetReference.Packaged(path, served));
        lock (gate)
            cache[(path, served)] = asset;
        return asset;
    }

    private void LinkAssets(EngineObject asset, int depth)
    {
        (TemplateDocument? doc, Action<AssetReference, EngineObject?>? set) = asset switch
        {
            ObjectTemplate t => (t.Document, (Action<AssetReference, EngineObject?>)t.SetAsset),
            SceneAsset s => (s.Document, s.SetAsset),
            _ => (null, null),
        };
        if (doc is null)
            return;
        foreach (AssetReference r in doc.AssetReferences)
        {
            if (r.IsPackaged)
            {
                set!(r, Load(r.PackagedPath!, r.Type, depth + 1));
            }
            else
            {
                // Packaged resources load before any bundle exists; bundle assets are not linked here.
                EngineLog.Warning($"Packaged template '{asset.Name}' refers to {r}; only packaged resources can be linked here");
                set!(r, null);
            }
        }
    }

    private (string File, Type Type, BundleAssetKind Kind)? Locate(string path, Type type)
    {
        if (!IsSafe(path))
            return null;
        string basePath = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        foreach ((Type t, BundleAssetKind kind, string[] suffixes) in Layout)
        {
            if (!type.IsAssignableFrom(t) && type != t)
                continue;
            foreach (string suffix in suffixes)
            {
                string file = basePath + suffix;
                if (File.Exists(file))
                    return (file, t, kind);
            }
        }
        return null;
    }

    /// <summary>Paths stay inside the packaged folder: no rooted paths, no "..", no backslashes.</summary>
    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains(':')
        && path.Split('/').All(p => p.Length > 0 && p != "." && p != "..");
}

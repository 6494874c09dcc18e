using Velk.Engine;

namespace Velk.Tools.Build;

/// <summary>
/// Writes the bundles of content/bundles/ and the manifest into an output folder. Every asset is
/// checked the way the engine will read it, so a bundle that builds also loads.
/// </summary>
public sealed class BundleBuilder
{
    private static readonly Texture2D MaterialTextureStandIn = new("stand-in", 1, 1);

    private readonly List<string> warnings = new();

    public BundleBuilder(string contentRoot, string outputFolder)
    {
        ContentRoot = contentRoot;
        OutputFolder = outputFolder;
    }

    public string ContentRoot { get; }

    public string OutputFolder { get; }

    /// <summary>Parse templates against the loaded component types (load the game's assemblies first).</summary>
    public bool CheckTypes { get; set; }

    public IReadOnlyList<string> Warnings => warnings;

    /// <summary>Files from outside content/ placed at a path below content/bundles/ (the built game assembly).</summary>
    public List<(string RelativePath, string Source)> ExtraFiles { get; } = new();

    public string ManifestPath => Path.Combine(OutputFolder, BundleManifest.DefaultFileName);

    /// <summary>The bundles to build: content/bundles/, the extra files, and what content/generated.json makes.</summary>
    public IReadOnlyList<ContentBundle> Plan() => ContentLayout.Scan(ContentRoot, ExtraFiles.Concat(Generate.ContentGenerator.For(ContentRoot)));

    /// <summary>Builds every bundle; <paramref name="built"/> hears of each one as it is written.</summary>
    /// <exception cref="InvalidDataException">A source file is not what its name says; the message names it.</exception>
    public IReadOnlyList<BuiltBundle> Build(IReadOnlyList<ContentBundle>? plan = null, Action<BuiltBundle>? built = null)
    {
        plan ??= Plan();
        warnings.Clear();
        Directory.CreateDirectory(OutputFolder);
        var known = plan.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        var manifest = new BundleManifest();
        var results = new List<BuiltBundle>();
        foreach (ContentBundle bundle in plan)
        {
            var writer = new BundleWriter(bundle.Name);
            foreach (ContentAsset asset in bundle.Assets)
                AddAsset(writer, bundle, asset, known);
            string path = Path.Combine(OutputFolder, bundle.Name.Replace('/', Path.DirectorySeparatorChar));
            writer.Save(path);
            manifest.Set(bundle.Name, writer.Dependencies);
            var result = new BuiltBundle(bundle.Name, path, new FileInfo(path).Length, bundle.Assets.Count, writer.Dependencies.ToList());
            results.Add(result);
            built?.Invoke(result);
        }
        string temp = ManifestPath + ".tmp";
        File.WriteAllBytes(temp, manifest.ToJson());
        File.Move(temp, ManifestPath, overwrite: true);
        return results;
    }

    private void AddAsset(BundleWriter writer, ContentBundle bundle, ContentAsset asset, HashSet<string> known)
    {
        byte[] bytes = File.ReadAllBytes(asset.File);
        byte[]? data = asset.DataFile is null ? null : File.ReadAllBytes(asset.DataFile);
        try
        {
            if (asset.Kind is BundleAssetKind.Template or BundleAssetKind.Scene)
            {
                foreach (string dep in TemplateReferences.Check(bytes, CheckTypes))
                {
                    if (dep == bundle.Name)
                        continue;
                    if (!known.Contains(dep))
                        warnings.Add($"{Rel(asset.File)} refers to bundle '{dep}', which the content does not build");
                    writer.AddDependency(dep);
                }
                if (CheckTypes)
                    AssetDecoder.Decode(asset.Name, asset.Kind, BundleAssetKinds.NativeType(asset.Kind), bytes, data, null);
            }
            else if (asset.Kind == BundleAssetKind.Material)
            {
                // The engine would leave a material without its texture when the name matches none of the bundle's.
                string? missing = null;
                AssetDecoder.Decode(asset.Name, asset.Kind, typeof(Material), bytes, data, name =>
                {
                    if (bundle.Assets.Any(a => a.Kind == BundleAssetKind.Texture && string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)))
                        return MaterialTextureStandIn;
                    missing = name;
                    return null;
                });
                if (missing is not null)
                    throw new BundleFormatException($"material '{asset.Name}': mainTexture '{missing}' is not a texture of this bundle");
            }
            else if (asset.Kind != BundleAssetKind.Text)
            {
                AssetDecoder.Decode(asset.Name, asset.Kind, BundleAssetKinds.NativeType(asset.Kind), bytes, data, _ => null);
            }
        }
        catch (Exception ex) when (ex is BundleFormatException or TemplateException)
        {
            throw new InvalidDataException($"{Rel(asset.File)}: {ex.Message}", ex);
        }
        writer.Add(asset.Name, asset.Kind, bytes, asset.Extension, data);
    }

    private string Rel(string file) => Path.GetRelativePath(ContentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
}

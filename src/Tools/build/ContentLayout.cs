/*
 * Reads the content folder and works out which bundle files to build and which assets go into
 * each, without opening the sources. Scan first collects file lists per folder, merges the extra
 * files into them, and only then names the bundles, so extra files follow the same rules as files
 * on disk. AssetsOf turns one folder's list into assets by file suffix. Name collisions and
 * misplaced files stop the scan with an InvalidDataException. Both bundles and assets come out in
 * ordinal order, so the plan does not depend on how the file system lists its entries.
 */
using Velk.Engine;

namespace Velk.Tools.Build;

/// <summary>
/// How content/bundles/ maps to bundles: every folder that directly holds files is one bundle,
/// named by its path below content/bundles/ in lower case plus ".bundle"; each file is one
/// asset, its kind and name taken from the file name (see content/README.md).
/// </summary>
public static class ContentLayout
{
    public const string BundlesFolder = "bundles";
    public const string BundleSuffix = ".bundle";

    /// <summary>
    /// Matched from the top, ignoring case. There is no entry for bare ".json", so a file such as
    /// "levels.json" falls through to a text asset.
    /// </summary>
    private static readonly (string Suffix, BundleAssetKind Kind)[] Suffixes =
    [
        (".template.json", BundleAssetKind.Template),
        (".scene.json", BundleAssetKind.Scene),
        (".mat.json", BundleAssetKind.Material),
        (".png", BundleAssetKind.Texture),
        (".ttf", BundleAssetKind.Font),
        (".otf", BundleAssetKind.Font),
        (".wav", BundleAssetKind.Audio),
        (".ogg", BundleAssetKind.Audio),
    ];

    /// <summary>
    /// Every bundle under <paramref name="contentRoot"/>/bundles, in name order. <paramref name="extraFiles"/>
    /// adds files from elsewhere (a built assembly, say) as if they lay at their relative path
    /// ("Data/HotFix/HotFix_Morvel.bytes/HotFix_Morvel.dll") below content/bundles/.
    /// </summary>
    public static IReadOnlyList<ContentBundle> Scan(string contentRoot, IEnumerable<(string RelativePath, string Source)>? extraFiles = null)
    {
        string root = Path.Combine(contentRoot, BundlesFolder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"No '{BundlesFolder}' folder in '{contentRoot}'.");
        var folders = new SortedDictionary<string, List<(string FileName, string Source)>>(StringComparer.Ordinal);
        // The root itself is included so that stray files lying directly in it are found and
        // refused instead of silently left out.
        foreach (string folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
        {
            // Files starting with a dot are ignored, and a folder holding nothing else produces no
            // bundle.
            string[] files = Directory.GetFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.')).ToArray();
            if (files.Length == 0)
                continue;
            // Forward slashes make the keys equal on every platform and comparable with the extra
            // files' paths below. The root relative to itself is ".".
            string relative = Path.GetRelativePath(root, folder).Replace(Path.DirectorySeparatorChar, '/');
            if (relative == ".")
                throw new InvalidDataException($"Files directly in '{root}' belong to no bundle; put them in a bundle folder.");
            folders[relative] = files.Select(f => (Path.GetFileName(f), f)).ToList();
        }
        foreach ((string relativePath, string source) in extraFiles ?? [])
        {
            string path = relativePath.Replace('\\', '/').Trim('/');
            int slash = path.LastIndexOf('/');
            // A bare file name has no slash (-1) and so no bundle folder. Empty, "." and ".."
            // segments are refused because the folder part becomes a bundle name and an output
            // path.
            if (slash <= 0 || path.Split('/').Any(p => p is "" or "." or ".."))
                throw new InvalidDataException($"'{relativePath}' is not a file path inside a bundle folder.");
            if (!File.Exists(source))
                throw new InvalidDataException($"'{source}' (for {relativePath}) does not exist.");
            // An extra file joins a scanned folder only if the path matches in exact case;
            // otherwise it starts a folder of its own.
            // "Data/HotFix/HotFix_Morvel.bytes/HotFix_Morvel.dll" ends up in the bundle
            // "data/hotfix/hotfix_morvel.bytes.bundle".
            if (!folders.TryGetValue(path[..slash], out List<(string, string)>? list))
                folders[path[..slash]] = list = new();
            list.Add((path[(slash + 1)..], Path.GetFullPath(source)));
        }
        var bundles = new List<ContentBundle>();
        foreach ((string relative, List<(string FileName, string Source)> files) in folders)
            bundles.Add(new ContentBundle(relative.ToLowerInvariant() + BundleSuffix, Path.Combine(root, relative), AssetsOf(files)));
        // Folders that differ only in case, say "Data/UI" and "data/ui", would write the same
        // bundle file.
        var duplicate = bundles.GroupBy(b => b.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidDataException($"Two folders give the bundle name '{duplicate.Key}' (names are lower-cased).");
        // Sorted again because lower-casing can change the order: ordinally "B" comes before "a",
        // but "b.bundle" comes after "a.bundle".
        return bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Makes the assets of one folder. Sorts the passed list in place, and expects file names
    /// without folders.
    /// </summary>
    private static List<ContentAsset> AssetsOf(List<(string FileName, string Source)> files)
    {
        files.Sort((a, b) => string.CompareOrdinal(a.FileName, b.FileName));
        // Lets an atlas list and its page find each other by exact name, whichever comes first in
        // the list.
        var byName = files.ToDictionary(f => f.FileName, f => f.Source, StringComparer.Ordinal);
        var assets = new List<ContentAsset>();
        foreach ((string fileName, string file) in files)
        {
            // A sprite list is no asset of its own: "props.atlas.json" is only checked for its
            // page "props.png" here and is attached when the loop handles that page.
            if (fileName.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase))
            {
                string page = fileName[..^".atlas.json".Length] + ".png";
                if (!byName.ContainsKey(page))
                    throw new InvalidDataException($"'{file}' lists sprites of '{page}', which does not exist.");
                continue;
            }
            (string suffix, BundleAssetKind kind) = Suffixes.FirstOrDefault(s => fileName.EndsWith(s.Suffix, StringComparison.OrdinalIgnoreCase));
            // With no match FirstOrDefault gives a default tuple, whose suffix is null.
            if (suffix is null)
            {
                // Anything else is a text asset under its name without the last extension.
                string ext = Path.GetExtension(fileName);
                // "HotFix_Morvel.dll" becomes the text asset "HotFix_Morvel" with extension
                // ".dll"; a file without an extension gets ".bytes".
                assets.Add(new ContentAsset(Path.GetFileNameWithoutExtension(fileName), BundleAssetKind.Text, file, ext.Length > 0 ? ext : ".bytes", null));
                continue;
            }
            // Cuts the whole matched suffix, so "hero.template.json" is named "hero", not
            // "hero.template". Unlike bundle names, asset names keep their case.
            string name = fileName[..^suffix.Length];
            if (kind == BundleAssetKind.Texture && byName.TryGetValue(name + ".atlas.json", out string? atlasList))
                assets.Add(new ContentAsset(name, BundleAssetKind.SpriteAtlas, file, ".png", atlasList));
            else
                assets.Add(new ContentAsset(name, kind, file, kind is BundleAssetKind.Template or BundleAssetKind.Scene or BundleAssetKind.Material ? ".json" : suffix, null));
        }
        // Names must be unique across all kinds and regardless of case, so "hero.png" and
        // "Hero.wav" in one folder clash.
        var clash = assets.GroupBy(a => a.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (clash is not null)
            throw new InvalidDataException($"Two files give the asset name '{clash.Key}': {string.Join(", ", clash.Select(a => Path.GetFileName(a.File)))}.");
        return assets;
    }
}

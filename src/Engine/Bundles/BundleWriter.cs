using System.IO.Compression;

namespace Velk.Engine;

/// <summary>
/// Writes a bundle file: a zip archive with the header entry and one entry per asset under
/// "assets/". Images and audio are stored as they are (already compressed); the rest is deflated.
/// </summary>
public sealed class BundleWriter
{
    private readonly BundleHeader header;
    private readonly List<(string Entry, byte[] Bytes, bool Compress)> entries = new();

    /// <param name="bundleName">The bundle's file name, lower case, ending in ".bundle".</param>
    public BundleWriter(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName))
            throw new ArgumentException("A bundle needs a name.", nameof(bundleName));
        header = new BundleHeader { Name = bundleName };
    }

    public string Name => header.Name;

    public IReadOnlyList<string> Dependencies => header.Dependencies;

    public IReadOnlyList<BundleAssetEntry> Assets => header.Assets;

    public void AddDependency(string bundleName)
    {
        if (!header.Dependencies.Contains(bundleName, StringComparer.Ordinal) && bundleName != header.Name)
            header.Dependencies.Add(bundleName);
    }

    /// <summary>Adds an asset. <paramref name="extension"/> (with its dot) names the entry's file type.</summary>
    public void Add(string assetName, BundleAssetKind kind, byte[] bytes, string extension, byte[]? data = null)
    {
        if (string.IsNullOrEmpty(assetName))
            throw new ArgumentException("An asset needs a name.", nameof(assetName));
        if (header.Assets.Any(a => string.Equals(a.Name, assetName, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"Bundle '{Name}' already has an asset '{assetName}'.", nameof(assetName));
        int index = header.Assets.Count;
        string entry = $"assets/{index}{extension}";
        bool compress = kind is not (BundleAssetKind.Texture or BundleAssetKind.SpriteAtlas or BundleAssetKind.Audio);
        entries.Add((entry, bytes, compress));
        var asset = new BundleAssetEntry { Name = assetName, Type = BundleAssetKinds.NameOf(kind), Entry = entry };
        if (data is not null)
        {
            asset.Data = $"assets/{index}.data.json";
            entries.Add((asset.Data, data, true));
        }
        header.Assets.Add(asset);
    }

    public void AddTexture(string name, byte[] png) => Add(name, BundleAssetKind.Texture, png, ".png");

    public void AddText(string name, byte[] bytes, string extension = ".bytes") => Add(name, BundleAssetKind.Text, bytes, extension);

    public void AddTemplate(string name, byte[] json) => Add(name, BundleAssetKind.Template, json, ".json");

    public void AddScene(string name, byte[] json) => Add(name, BundleAssetKind.Scene, json, ".json");

    public void AddSpriteAtlas(string name, byte[] png, byte[] spritesJson) => Add(name, BundleAssetKind.SpriteAtlas, png, ".png", spritesJson);

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Write(zip, BundleHeader.EntryName, header.ToJson(), compress: true);
        foreach ((string entry, byte[] bytes, bool compress) in entries)
            Write(zip, entry, bytes, compress);
    }

    /// <summary>Writes the bundle to a file through a temporary file, so a reader never sees half a bundle.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            WriteTo(file);
        File.Move(temp, path, overwrite: true);
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes, bool compress)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        // Fixed time stamps: the same sources give the same bytes, so the resource list's MD5 only changes with content.
        entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using Stream s = entry.Open();
        s.Write(bytes);
    }
}

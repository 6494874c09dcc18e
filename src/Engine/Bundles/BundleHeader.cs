/*
 * Models a bundle's table of contents and converts it to and from JSON through the generated
 * BundleJsonContext. Parse deserializes first, then checks format, version and bundle name, and
 * last the asset list, so a header it returns has non-null lists and uniquely named assets of
 * known kinds. ToJson writes the object as it stands, without those checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velk.Engine;

/// <summary>
/// The header entry "bundle.json" of a bundle: its name, the bundles it depends on, and its
/// assets with their names, kinds and entries.
/// </summary>
public sealed class BundleHeader
{
    public const string EntryName = "bundle.json";
    public const string FormatName = "velk-bundle";
    public const int CurrentVersion = 1;

    public string Format { get; set; } = FormatName;

    public int Version { get; set; } = CurrentVersion;

    public string Name { get; set; } = "";

    public List<string> Dependencies { get; set; } = new();

    public List<BundleAssetEntry> Assets { get; set; } = new();

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleJsonContext.Default.BundleHeader);

    /// <summary>Reads and checks a header; every problem is a <see cref="BundleFormatException"/>.</summary>
    public static BundleHeader Parse(ReadOnlySpan<byte> json)
    {
        BundleHeader? header;
        try
        {
            header = JsonSerializer.Deserialize(json, BundleJsonContext.Default.BundleHeader);
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException($"garbled header ({ex.Message})", ex);
        }
        if (header is null || header.Format != FormatName)
            throw new BundleFormatException($"header is not a {FormatName} header");
        // Versions up to the current one are accepted; with CurrentVersion at 1, a header marked 2
        // is refused.
        if (header.Version > CurrentVersion)
            throw new BundleFormatException($"header version {header.Version} is newer than this engine reads ({CurrentVersion})");
        if (string.IsNullOrEmpty(header.Name))
            throw new BundleFormatException("header names no bundle");
        // An explicit null in the JSON overwrites the property's initial list, so it is replaced
        // by an empty one before the loop below.
        header.Dependencies ??= new();
        header.Assets ??= new();
        // Loads ignore case, so "Map" and "map" would be the same asset and count as a duplicate.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (BundleAssetEntry asset in header.Assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.Name) || string.IsNullOrEmpty(asset.Entry))
                throw new BundleFormatException("header lists an asset without name or entry");
            // Checked up front so that BundleAssetEntry.Kind does not throw later for an entry
            // read here.
            if (BundleAssetKinds.Parse(asset.Type) is null)
                throw new BundleFormatException($"asset '{asset.Name}' has the unknown type '{asset.Type}'");
            if (!names.Add(asset.Name))
                throw new BundleFormatException($"asset name '{asset.Name}' is listed twice");
        }
        return header;
    }
}

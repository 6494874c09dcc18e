/*
 * Keeps a table from bundle name to direct dependencies and converts it to and from JSON. Parse
 * fills a new table through Set, and ToJson writes the shape Parse accepts. The loader asks for
 * one bundle's dependencies at a time and reaches indirect ones by its own recursion.
 */
using System.Text.Json;

namespace Velk.Engine;

/// <summary>
/// The manifest of all bundles: each bundle's name and the bundles it depends on. It is a plain
/// JSON file shipped like any other resource:
/// <c>{ "format": "velk-manifest", "version": 1, "bundles": { "ui/main.prefab.bundle": ["uiatlas/main.spriteatlas.bundle"] } }</c>.
/// </summary>
public sealed class BundleManifest
{
    public const string FormatName = "velk-manifest";
    public const string DefaultFileName = "bundles.manifest";

    /// <summary>
    /// Ordinal sorting makes the JSON order of bundles independent of the order of Set calls; each
    /// dependency list keeps its given order.
    /// </summary>
    private readonly SortedDictionary<string, string[]> bundles = new(StringComparer.Ordinal);

    public bool Contains(string bundle) => bundles.ContainsKey(bundle);

    /// <summary>
    /// Replaces any earlier list for the bundle. ToArray runs a lazy sequence here, so one that
    /// throws leaves the table unchanged.
    /// </summary>
    public void Set(string bundle, IEnumerable<string> dependencies) => bundles[bundle] = dependencies.ToArray();

    /// <summary>The direct dependencies; empty for a bundle the manifest does not list.</summary>
    public IReadOnlyList<string> GetDependencies(string bundle) => bundles.TryGetValue(bundle, out string[]? deps) ? deps : [];

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer's block must end before the buffer is read, because disposing the writer
        // flushes its remaining bytes.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", 1);
            json.WriteStartObject("bundles");
            foreach ((string name, string[] deps) in bundles)
            {
                json.WriteStartArray(name);
                foreach (string d in deps)
                    json.WriteStringValue(d);
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(utf8.ToArray());
            JsonElement root = doc.RootElement;
            // The kind check comes first because TryGetProperty throws on a non-object. A numeric
            // "format" makes GetString throw, which the catch below handles.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement f) || f.GetString() != FormatName)
                throw new BundleFormatException($"not a {FormatName} file");
            var manifest = new BundleManifest();
            // A repeated bundle name keeps its last list. A null dependency throws, while an empty
            // array is valid.
            foreach (JsonProperty bundle in root.GetProperty("bundles").EnumerateObject())
                manifest.Set(bundle.Name, bundle.Value.EnumerateArray().Select(d => d.GetString() ?? throw new FormatException("empty dependency")));
            return manifest;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new BundleFormatException($"garbled manifest ({ex.Message})", ex);
        }
    }
}

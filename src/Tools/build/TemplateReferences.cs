using System.Text.Json;
using Velk.Engine;

namespace Velk.Tools.Build;

/// <summary>Checks template and scene sources at build time and finds the bundles they refer to.</summary>
public static class TemplateReferences
{
    /// <summary>
    /// The bundles a document's <c>"$asset"</c> references name. With <paramref name="checkTypes"/>
    /// the document is also parsed as the engine will (every component type must be loaded in this
    /// process), and a member the code does not have fails it; otherwise only its form is checked.
    /// </summary>
    public static IReadOnlyList<string> Check(byte[] json, bool checkTypes)
    {
        if (checkTypes)
        {
            TemplateDocument parsed = TemplateDocument.Parse(json);
            // A member the code does not have is a mistake in the content (a misspelling, a renamed field): the engine would skip it.
            if (parsed.Warnings.Count > 0)
                throw new TemplateException(string.Join("; ", parsed.Warnings.Select(w => w.Replace("; skipped", ""))));
            return parsed.AssetReferences.Where(r => !r.IsPackaged).Select(r => r.Bundle!).Distinct().ToList();
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"not valid JSON ({ex.Message})");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement f) || f.ValueKind != JsonValueKind.String || f.GetString() != TemplateDocument.Format)
                throw new TemplateException($"not a {TemplateDocument.Format} document");
            if (!root.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
                throw new TemplateException("\"roots\" array is missing");
            var bundles = new List<string>();
            Walk(root, bundles);
            return bundles.Distinct().ToList();
        }
    }

    private static void Walk(JsonElement e, List<string> bundles)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.Object
                        && p.Value.TryGetProperty("bundle", out JsonElement b) && b.ValueKind == JsonValueKind.String)
                        bundles.Add(b.GetString()!.ToLowerInvariant());
                    else
                        Walk(p.Value, bundles);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                    Walk(item, bundles);
                break;
        }
    }
}

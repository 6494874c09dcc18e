/*
 * Routes raw asset bytes to the decoder for their kind and hands back a finished engine object.
 * Images go through DecodeImage, which callers can also use directly with a span; templates and
 * scenes share ParseDocument; fonts, atlases and materials are checked by the private decoders
 * here. Atlases and materials read JSON, and turn its parsing errors into BundleFormatException
 * with the asset name in the message. The class has no fields, so calls share nothing through it,
 * and a material reaches other assets only through the findTexture callback.
 */
using System.Numerics;
using System.Text.Json;

namespace Velk.Engine;

/// <summary>
/// Turns the bytes of one asset into its engine object. Runs on background threads: it creates
/// assets, never scene objects. Every problem is a <see cref="BundleFormatException"/> or a
/// <see cref="TemplateException"/>.
/// </summary>
public static class AssetDecoder
{
    /// <summary>Decodes an asset of <paramref name="kind"/> as <paramref name="serveType"/> (see <see cref="BundleAssetKinds.Serve"/>).</summary>
    /// <param name="data">The second entry some kinds need (a sprite atlas's sprite list).</param>
    /// <param name="findTexture">Textures of the same source by name, for materials; null when there are none.</param>
    public static EngineObject Decode(string name, BundleAssetKind kind, Type serveType, byte[] bytes, byte[]? data, Func<string, Texture2D?>? findTexture)
    {
        // Only the image kinds look at serveType, only an atlas uses data, and only a material
        // uses findTexture; the other kinds ignore them.
        switch (kind)
        {
            case BundleAssetKind.Texture:
            case BundleAssetKind.SpriteAtlas:
                return DecodeImage(name, kind, serveType, bytes, data);
            case BundleAssetKind.Text:
                // The asset keeps this very array, not a copy, so the caller must not reuse it or
                // return it to a pool. The same holds for fonts.
                return new TextAsset(name, bytes);
            case BundleAssetKind.Font:
                return DecodeFont(name, bytes);
            case BundleAssetKind.Audio:
                return AudioHeaders.Read(name, bytes);
            case BundleAssetKind.Material:
                return DecodeMaterial(name, bytes, findTexture);
            case BundleAssetKind.Template:
                return new ObjectTemplate(name, ParseDocument(name, bytes, TemplateKind.Template));
            case BundleAssetKind.Scene:
                return new SceneAsset(name, ParseDocument(name, bytes, TemplateKind.Scene));
            default:
                throw new BundleFormatException($"asset '{name}' is of an unknown kind");
        }
    }

    /// <summary>Kinds whose entry is a PNG: its bytes are only read through, so they may sit in a pooled buffer.</summary>
    public static bool IsImage(BundleAssetKind kind) => kind is BundleAssetKind.Texture or BundleAssetKind.SpriteAtlas;

    /// <summary>Decodes a texture or a sprite atlas from its PNG bytes (see <see cref="IsImage"/>).</summary>
    public static EngineObject DecodeImage(string name, BundleAssetKind kind, Type serveType, ReadOnlySpan<byte> png, byte[]? data)
    {
        if (kind == BundleAssetKind.SpriteAtlas)
            return DecodeAtlas(name, png, data);
        // Decode passes only the two image kinds, so this guards direct callers.
        if (kind != BundleAssetKind.Texture)
            throw new ArgumentOutOfRangeException(nameof(kind), "Only textures and sprite atlases are images.");
        Texture2D texture = ImageCodec.DecodePng(name, png);
        // A texture asked for as a Sprite is wrapped in one that covers the whole image, with a
        // centred pivot and no borders; the texture stays reachable through Sprite.Texture.
        return serveType == typeof(Sprite) ? Sprite.FromTexture(texture) : texture;
    }

    private static TemplateDocument ParseDocument(string name, byte[] bytes, TemplateKind expected)
    {
        TemplateDocument doc;
        try
        {
            doc = TemplateDocument.Parse(bytes);
        }
        catch (TemplateException ex)
        {
            // The parser receives only bytes, so the asset's name is put in front of its message
            // here.
            throw new TemplateException($"template '{name}': {ex.Message}");
        }
        // Stops a scene document stored under the template kind, or the reverse, from being
        // wrapped in the wrong asset type.
        if (doc.Kind != expected)
            throw new TemplateException($"'{name}' is a {doc.Kind.ToString().ToLowerInvariant()} document, not a {expected.ToString().ToLowerInvariant()}");
        // The content tools refuse such documents; one built elsewhere still loads, and says what it skipped.
        foreach (string warning in doc.Warnings)
            EngineLog.Warning($"template '{name}': {warning}");
        return doc;
    }

    private static Font DecodeFont(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> s = bytes;
        // The length test must come first, because slicing four bytes from a shorter file would
        // throw. Only this signature is checked; the rest of the font is not parsed here.
        bool trueType = s.Length >= 4 && (s[..4].SequenceEqual(new byte[] { 0, 1, 0, 0 }) || s[..4].SequenceEqual("true"u8));
        bool openType = s.Length >= 4 && s[..4].SequenceEqual("OTTO"u8);
        if (!trueType && !openType)
            throw new BundleFormatException($"font '{name}' is not a TTF or OTF file");
        return new Font(name, bytes);
    }

    private static SpriteAtlas DecodeAtlas(string name, ReadOnlySpan<byte> png, byte[]? data)
    {
        Texture2D page = ImageCodec.DecodePng(name, png);
        // Without a sprite list the atlas holds one sprite, named after the asset, that spans the
        // page.
        if (data is null)
            return new SpriteAtlas(name, [Sprite.FromTexture(page)]);
        var sprites = new List<Sprite>();
        try
        {
            using JsonDocument json = JsonDocument.Parse(data);
            foreach (JsonElement s in json.RootElement.GetProperty("sprites").EnumerateArray())
            {
                // A missing property takes its default (the whole page, a centred pivot, no
                // borders), while one with the wrong number of values throws and fails the whole
                // atlas.
                float[] rect = Floats(s, "rect", 4) ?? [0, 0, page.Width, page.Height];
                float[] pivot = Floats(s, "pivot", 2) ?? [0.5f, 0.5f];
                float[] border = Floats(s, "border", 4) ?? [0, 0, 0, 0];
                // Touching the page's edge is allowed: on a page 64 wide, x 48 with width 16 ends
                // at 64 and passes, while x 49 ends at 65 and is refused. This exception type is
                // not in the filter below, so it leaves with its own message.
                if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > page.Width || rect[1] + rect[3] > page.Height)
                    throw new BundleFormatException($"sprite atlas '{name}': a sprite lies outside its page");
                float ppu = s.TryGetProperty("pixelsPerUnit", out JsonElement p) ? p.GetSingle() : 100f;
                sprites.Add(new Sprite(s.GetProperty("name").GetString() ?? "", page, new ScreenRect(rect[0], rect[1], rect[2], rect[3]),
                    new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu));
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // KeyNotFoundException comes from a missing "sprites" or "name",
            // InvalidOperationException from a value of the wrong JSON type, and FormatException
            // from a wrong count in Floats or a number that does not fit.
            throw new BundleFormatException($"sprite atlas '{name}' has a garbled sprite list ({ex.Message})", ex);
        }
        return new SpriteAtlas(name, sprites);
    }

    /// <summary>
    /// Null means the property is absent, which lets callers supply a default with ??; a value that
    /// is not an array throws InvalidOperationException, which DecodeAtlas reports as a garbled
    /// list.
    /// </summary>
    private static float[]? Floats(JsonElement obj, string name, int count)
    {
        if (!obj.TryGetProperty(name, out JsonElement a))
            return null;
        float[] values = a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return values.Length == count ? values : throw new FormatException($"\"{name}\" needs {count} numbers");
    }

    /// <summary>
    /// { "shader": "UI/Default", "mainTexture": "texture asset of the same source",
    ///   "renderQueue": 3000, "floats": { "_Glow": 0.5 }, "colors": { "_Color": [1, 1, 1, 1] } }
    /// </summary>
    private static Material DecodeMaterial(string name, byte[] bytes, Func<string, Texture2D?>? findTexture)
    {
        try
        {
            using JsonDocument json = JsonDocument.Parse(bytes);
            JsonElement root = json.RootElement;
            var material = new Material(name, root.TryGetProperty("shader", out JsonElement sh) ? sh.GetString() ?? "" : "");
            // A value that is not a string is ignored, and without a lookup or a match MainTexture
            // stays null; the material still loads.
            if (root.TryGetProperty("mainTexture", out JsonElement tex) && tex.ValueKind == JsonValueKind.String)
                material.MainTexture = findTexture?.Invoke(tex.GetString()!);
            if (root.TryGetProperty("renderQueue", out JsonElement rq))
                material.RenderQueue = rq.GetInt32();
            if (root.TryGetProperty("floats", out JsonElement floats))
            {
                foreach (JsonProperty f in floats.EnumerateObject())
                    material.Floats[f.Name] = f.Value.GetSingle();
            }
            if (root.TryGetProperty("colors", out JsonElement colors))
            {
                foreach (JsonProperty c in colors.EnumerateObject())
                {
                    float[] v = c.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    if (v.Length != 4)
                        throw new FormatException($"colour '{c.Name}' needs 4 numbers");
                    material.Colors[c.Name] = new Vector4(v[0], v[1], v[2], v[3]);
                }
            }
            return material;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // KeyNotFoundException is not in this filter because each property is read with
            // TryGetProperty. A root that is not an object ends up here as
            // InvalidOperationException.
            throw new BundleFormatException($"material '{name}' is garbled ({ex.Message})", ex);
        }
    }
}

using Raylib_cs;
using RlGlyphInfo = Raylib_cs.GlyphInfo;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Velk.Engine.Raylib;

/// <summary>
/// The glyphs of one font file loaded so far, in one Raylib font. Missing code points are queued
/// while a frame draws and added between frames, a batch at a time, by rebuilding the font; the old
/// font is unloaded at once, so nothing may keep a Raylib font or glyph index across a rebuild.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Code points added per rebuild; larger sets are spread over several frames.</summary>
    public const int BatchSize = 256;

    /// <summary>Pixel size the glyphs are rendered at into the atlas; texts of other sizes scale them.</summary>
    public const int DefaultBaseSize = 48;

    private readonly byte[]? fileBytes;
    private readonly string fileType;
    private readonly SortedSet<int> codePoints = new();
    private readonly HashSet<int> pending = new();
    private readonly Dictionary<int, int> indexOf = new();
    private Raylib_cs.Font font;
    private bool loaded;

    /// <param name="fileBytes">TrueType/OpenType bytes; null uses Raylib's built-in font (Latin only).</param>
    public GlyphAtlas(byte[]? fileBytes, int baseSize = DefaultBaseSize, string fileType = ".ttf")
    {
        this.fileBytes = fileBytes;
        this.fileType = fileType;
        BaseSize = baseSize;
        for (int c = 32; c < 127; c++)
            pending.Add(c);
    }

    public int BaseSize { get; }

    /// <summary>Code points asked for and not loaded yet.</summary>
    public bool HasPending => pending.Count > 0;

    public int GlyphCount => loaded ? font.GlyphCount : 0;

    public RlTexture2D Texture => font.Texture;

    /// <summary>The glyph's box in the atlas and its metrics at the base size; false (and queued) when not loaded yet.</summary>
    public bool TryGet(int codePoint, out Rectangle rec, out RlGlyphInfo info)
    {
        if (loaded && indexOf.TryGetValue(codePoint, out int i))
        {
            rec = font.Recs[i];
            info = font.Glyphs[i];
            return true;
        }
        if (!codePoints.Contains(codePoint))
            pending.Add(codePoint);
        rec = default;
        info = default;
        return false;
    }

    /// <summary>Adds queued code points (up to one batch); call between frames. True when the glyph set changed.</summary>
    public bool Grow()
    {
        if (pending.Count == 0)
            return false;
        int added = 0;
        foreach (int cp in pending.Take(BatchSize).ToArray())
        {
            pending.Remove(cp);
            if (codePoints.Add(cp))
                added++;
        }
        if (added == 0)
            return false;
        Rebuild();
        return true;
    }

    private void Rebuild()
    {
        Unload();
        int[] cps = codePoints.ToArray();
        if (fileBytes is null)
        {
            font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            font = Raylib_cs.Raylib.LoadFontFromMemory(fileType, fileBytes, BaseSize, cps, cps.Length);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        loaded = true;
        indexOf.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
            indexOf[font.Glyphs[i].Value] = i;
        // The font loader falls back to the default font silently (a collection file, say): a code point
        // it could not find maps to glyph 0, so only keep what the font really has.
        if (fileBytes is not null && font.GlyphCount < cps.Length / 2)
            EngineLog.Warning($"Glyph atlas: the font gave {font.GlyphCount} glyphs for {cps.Length} code points.");
    }

    private void Unload()
    {
        if (loaded && fileBytes is not null)
            Raylib_cs.Raylib.UnloadFont(font);
        loaded = false;
    }

    public void Dispose() => Unload();
}

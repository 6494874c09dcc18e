namespace Velk.Engine.Raylib;

/// <summary>
/// Glyph measurements from the renderer's atlases. A glyph that is not loaded yet is queued and
/// measured as a headless cell; once the atlas has it, the engine is told and texts lay out again.
/// </summary>
internal sealed class RaylibGlyphMetrics : IGlyphMetrics
{
    private readonly RaylibRenderer renderer;
    private readonly FixedGlyphMetrics fallback = new();

    public RaylibGlyphMetrics(RaylibRenderer renderer)
    {
        this.renderer = renderer;
    }

    public GlyphInfo GetGlyph(Font? font, int codePoint, float size)
    {
        GlyphAtlas atlas = renderer.AtlasFor(font);
        if (!atlas.TryGet(codePoint, out Raylib_cs.Rectangle rec, out Raylib_cs.GlyphInfo info))
            return fallback.GetGlyph(font, codePoint, size);
        float scale = size / atlas.BaseSize;
        float advance = info.AdvanceX > 0 ? info.AdvanceX : rec.Width;
        return new GlyphInfo(advance * scale, info.OffsetX * scale, info.OffsetY * scale, rec.Width * scale, rec.Height * scale);
    }

    public float GetLineHeight(Font? font, float size) => size;

    public bool HasPendingGlyphs => renderer.HasPendingGlyphs;
}

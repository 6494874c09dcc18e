namespace Velk.Engine;

/// <summary>Glyph measurements for text layout; the renderer supplies real ones, headless runs use fixed cells.</summary>
public interface IGlyphMetrics
{
    GlyphInfo GetGlyph(Font? font, int codePoint, float size);

    float GetLineHeight(Font? font, float size);

    /// <summary>True while glyphs asked for are not loaded yet (texts measured with stand-ins will lay out again).</summary>
    bool HasPendingGlyphs => false;
}

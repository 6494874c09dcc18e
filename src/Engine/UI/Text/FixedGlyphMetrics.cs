namespace Velk.Engine;

/// <summary>
/// Headless glyph cells: wide scripts (CJK, kana, hangul, full-width forms) one em wide, everything
/// else half an em; every box fills its cell. Layout is then exact and predictable in tests.
/// </summary>
public sealed class FixedGlyphMetrics : IGlyphMetrics
{
    public GlyphInfo GetGlyph(Font? font, int codePoint, float size)
    {
        float advance = IsWide(codePoint) ? size : size * 0.5f;
        return new GlyphInfo(advance, 0, 0, advance, size);
    }

    public float GetLineHeight(Font? font, float size) => size;

    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);
}

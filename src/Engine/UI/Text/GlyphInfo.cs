namespace Velk.Engine;

/// <summary>
/// Where one glyph sits, in pixels at the requested size: the pen moves by <see cref="Advance"/>;
/// the glyph's box starts <see cref="OffsetX"/> right of the pen and <see cref="OffsetY"/> below the line's top.
/// </summary>
public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, float Width, float Height);

namespace Velk.Engine;

public enum DrawCommandKind
{
    /// <summary>Triangles sampling <see cref="DrawCommand.Texture"/> (white when null).</summary>
    Triangles = 0,

    /// <summary>Glyph triangles: each vertex names its glyph and its place in the glyph's cell.</summary>
    Glyphs = 1,
}

namespace Velk.Engine;

/// <summary>One batch of the draw list: consecutive triangles that share a texture (or font) and clip rectangle.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Font? Font;
    public bool HasClip;

    /// <summary>Clip rectangle in screen pixels (origin bottom-left).</summary>
    public Rect Clip;

    public int IndexStart;
    public int IndexCount;
}

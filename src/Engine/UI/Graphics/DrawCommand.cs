namespace Velk.Engine;

/// <summary>
/// One batch of the draw list: consecutive triangles of one canvas sort unit that share a texture
/// (or font) and clip rectangle.
/// </summary>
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

    /// <summary>
    /// The sort key of the canvas the batch draws for (<see cref="Canvas.SortKey"/>). Batches of two
    /// canvases never merge, so scene renderers can draw between them by key.
    /// </summary>
    public long SortKey;
}

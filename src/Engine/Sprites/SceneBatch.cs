namespace Velk.Engine;

/// <summary>Consecutive quads of the scene draw list that share a texture and a sort key.</summary>
public struct SceneBatch
{
    /// <summary>The texture the quads sample; null draws them untextured (white).</summary>
    public Texture2D? Texture;

    /// <summary>Where the batch sorts against canvases and other renderers (<see cref="Renderer.SortKey"/>).</summary>
    public long SortKey;

    /// <summary>First vertex; each quad is four vertices: bottom-left, top-left, top-right, bottom-right.</summary>
    public int VertexStart;

    public int QuadCount;
}

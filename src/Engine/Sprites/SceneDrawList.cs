namespace Velk.Engine;

/// <summary>
/// What the scene renderers (sprites, effects) draw this frame, in sort order: quads in screen
/// pixels (origin bottom-left, y up; texture coordinates from the top-left), grouped into batches
/// of one texture and sort key. Built headless in step 7; a window renderer draws it between the
/// canvases by sort key.
/// </summary>
public sealed class SceneDrawList
{
    private UIVertex[] vertices = new UIVertex[256];
    private SceneBatch[] batches = new SceneBatch[32];

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, QuadCount * 4);

    public ReadOnlySpan<SceneBatch> Batches => batches.AsSpan(0, BatchCount);

    public int QuadCount { get; private set; }

    public int BatchCount { get; private set; }

    /// <summary>Bumped on every build.</summary>
    public int Version { get; private set; }

    /// <summary>A corner of a scene quad: screen position, colour and texture coordinates.</summary>
    internal static UIVertex Vertex(System.Numerics.Vector3 position, Color32 color, float u, float v)
    {
        UIVertex vertex = UIVertex.Simple;
        vertex.Position = position;
        vertex.Color = color;
        vertex.Uv0 = new System.Numerics.Vector2(u, v);
        return vertex;
    }

    internal void Clear()
    {
        QuadCount = 0;
        BatchCount = 0;
        Version++;
    }

    /// <summary>Adds a quad whose corners are given bottom-left, top-left, top-right, bottom-right.</summary>
    internal void AddQuad(Texture2D? texture, long sortKey, in UIVertex bottomLeft, in UIVertex topLeft, in UIVertex topRight, in UIVertex bottomRight)
    {
        if (BatchCount == 0 || !ReferenceEquals(batches[BatchCount - 1].Texture, texture) || batches[BatchCount - 1].SortKey != sortKey)
        {
            if (BatchCount == batches.Length)
                Array.Resize(ref batches, batches.Length * 2);
            batches[BatchCount++] = new SceneBatch { Texture = texture, SortKey = sortKey, VertexStart = QuadCount * 4 };
        }
        int v = QuadCount * 4;
        if (v + 4 > vertices.Length)
            Array.Resize(ref vertices, vertices.Length * 2);
        vertices[v] = bottomLeft;
        vertices[v + 1] = topLeft;
        vertices[v + 2] = topRight;
        vertices[v + 3] = bottomRight;
        QuadCount++;
        batches[BatchCount - 1].QuadCount++;
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// The mesh a graphic builds: vertices plus triangles as index triples. Mesh effects change it
/// between the graphic's build and the draw list, either in place or through the triangle stream
/// (three vertices per triangle, six per quad).
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] vertices = new UIVertex[16];
    private int[] indices = new int[24];

    public int CurrentVertCount { get; private set; }

    public int CurrentIndexCount { get; private set; }

    internal ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, CurrentVertCount);

    internal ReadOnlySpan<int> Indices => indices.AsSpan(0, CurrentIndexCount);

    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
    }

    public void AddVert(UIVertex v)
    {
        if (CurrentVertCount == vertices.Length)
            Array.Resize(ref vertices, vertices.Length * 2);
        vertices[CurrentVertCount++] = v;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        UIVertex v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        AddVert(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (CurrentIndexCount + 3 > indices.Length)
            Array.Resize(ref indices, indices.Length * 2);
        indices[CurrentIndexCount++] = a;
        indices[CurrentIndexCount++] = b;
        indices[CurrentIndexCount++] = c;
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => vertices[index] = vertex;

    /// <summary>Writes the mesh as a triangle stream: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < CurrentIndexCount; i++)
            stream.Add(vertices[indices[i]]);
    }

    /// <summary>Replaces the mesh by a triangle stream.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        for (int i = 0; i < stream.Count; i++)
        {
            AddVert(stream[i]);
            if (i % 3 == 2)
                AddTriangle(i - 2, i - 1, i);
        }
    }
}

namespace Velk.Engine;

/// <summary>A component that changes the mesh its graphic built (colours, positions, extra quads).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

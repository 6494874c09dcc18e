using System.Numerics;

namespace Velk.Engine;

/// <summary>A flat polygon in the object's local XY plane, for point tests (an irregular click area, say).</summary>
public sealed class PolygonCollider2D : Behaviour
{
    /// <summary>Corners in local space, in order around the outline.</summary>
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();

    public Vector2 Offset { get; set; }

    /// <summary>Whether a world point (its z ignored) lies inside the polygon.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        return Polygon2D.Contains(Points, new Vector2(local.X, local.Y) - Offset);
    }
}

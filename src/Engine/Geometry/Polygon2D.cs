using System.Numerics;

namespace Velk.Engine;

/// <summary>Point tests against a simple polygon given by its corners in order.</summary>
public static class Polygon2D
{
    /// <summary>
    /// True when <paramref name="point"/> lies inside the polygon (even-odd rule, so a
    /// self-crossing outline still gives a stable answer). Fewer than three corners contain nothing.
    /// </summary>
    public static bool Contains(ReadOnlySpan<Vector2> corners, Vector2 point)
    {
        if (corners.Length < 3)
            return false;
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            Vector2 a = corners[i], b = corners[j];
            if ((a.Y > point.Y) != (b.Y > point.Y)
                && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}

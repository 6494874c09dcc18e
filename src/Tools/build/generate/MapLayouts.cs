namespace Velk.Tools.Build.Generate;

/// <summary>
/// Where a chapter map's road passes its levels: each chapter its own course (a zigzag, an S, a
/// switchback, a spiral ...). The level table's map places are these points, so the game's level
/// buttons sit on the drawn road.
/// </summary>
public static class MapLayouts
{
    /// <summary>Level <paramref name="index"/> (0-based) of <paramref name="count"/> of chapter <paramref name="chapter"/> (0-based), as fractions of the map (0,0 top-left).</summary>
    public static (float U, float V) Node(int chapter, int index, int count)
    {
        float t = index / (float)Math.Max(1, count - 1);
        float v = 0.9f - 0.8f * t;
        float u = (chapter % 8) switch
        {
            0 => 0.5f + 0.3f * MathF.Sin(index * 1.3f),
            1 => 0.5f + 0.32f * MathF.Sin(t * MathF.PI * 2),
            2 => index % 2 == 0 ? 0.22f + 0.04f * (index % 3) : 0.78f - 0.04f * (index % 3),
            3 => 0.2f + 0.6f * t + 0.08f * MathF.Sin(index * 2.1f),
            4 => 0.5f + 0.35f * (1 - t) * MathF.Cos(t * MathF.PI * 3),
            5 => 0.8f - 0.6f * t + 0.1f * MathF.Cos(index * 1.7f),
            6 => 0.5f + 0.3f * MathF.Sin(t * MathF.PI * 3 + 0.5f),
            _ => 0.5f + 0.34f * MathF.Sin(t * MathF.PI) * (index % 2 == 0 ? 1 : -1),
        };
        if (chapter % 8 == 4)
            v = 0.9f - 0.8f * MathF.Sqrt(t);
        return (Math.Clamp(u, 0.1f, 0.9f), v);
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>A rectangle of a texture, with a pivot and nine-slice borders, in texture pixels.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, ScreenRect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>Where the sprite sits in its texture (origin top-left of the texture).</summary>
    public ScreenRect Rect { get; }

    /// <summary>Normalised pivot, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders: left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public static Sprite FromTexture(Texture2D texture) =>
        new(texture.Name, texture, new ScreenRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}

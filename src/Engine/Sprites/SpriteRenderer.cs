using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Draws a sprite in the scene at its object's transform: the sprite's pixel size over its
/// pixels per unit, around its pivot, tinted by <see cref="Color"/>, mirrored about the pivot by
/// the flips. Sorts against canvases and other renderers by sorting layer and order.
/// </summary>
public sealed class SpriteRenderer : Renderer, ISceneDrawable
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite horizontally (a character facing the other way).</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override void OnEnable() => SceneObject.World.SceneDrawing.Add(this);

    protected override void OnDisable() => SceneObject.World.SceneDrawing.Remove(this);

    void ISceneDrawable.Draw(SceneDrawList list, in SceneView view)
    {
        Sprite? sprite = Sprite;
        if (sprite is null)
            return;
        ScreenRect r = sprite.Rect;
        float ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
        float w = r.Width / ppu, h = r.Height / ppu;
        float x0 = -sprite.Pivot.X * w, y0 = -sprite.Pivot.Y * h, x1 = x0 + w, y1 = y0 + h;
        if (FlipX)
            (x0, x1) = (-x0, -x1);
        if (FlipY)
            (y0, y1) = (-y0, -y1);
        Span<Vector2> local = stackalloc Vector2[] { new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0) };
        Span<Vector3> screen = stackalloc Vector3[4];
        if (!view.QuadToScreen(SceneView.WorldMatrix(Transform), local, screen))
            return;
        Texture2D t = sprite.Texture;
        float u0 = (float)r.X / t.Width, u1 = (float)(r.X + r.Width) / t.Width;
        float vTop = (float)r.Y / t.Height, vBottom = (float)(r.Y + r.Height) / t.Height;
        Color32 c = Color;
        list.AddQuad(t, SortKey,
            SceneDrawList.Vertex(screen[0], c, u0, vBottom), SceneDrawList.Vertex(screen[1], c, u0, vTop),
            SceneDrawList.Vertex(screen[2], c, u1, vTop), SceneDrawList.Vertex(screen[3], c, u1, vBottom));
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// How one renderer's world space reaches the screen: through the camera of the canvas it is
/// placed under (none for an overlay canvas, whose world units are pixels), otherwise through the
/// main camera, otherwise as pixels.
/// </summary>
internal readonly struct SceneView
{
    private readonly Camera? camera;
    private readonly ScreenState screen;

    private SceneView(Camera? camera, ScreenState screen)
    {
        this.camera = camera;
        this.screen = screen;
    }

    public static SceneView For(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t is RectTransform { CanvasHere: { } canvas } && canvas.Enabled)
                return new SceneView(canvas.RootCanvas.ScreenCamera, transform.SceneObject.World.Screen);
        }
        World world = transform.SceneObject.World;
        return new SceneView(Camera.MainOf(world), world.Screen);
    }

    /// <summary>Screen pixels; z is the depth ahead of a perspective camera (negative: behind it).</summary>
    public Vector3 ToScreen(Vector3 world) => camera is null ? world : camera.WorldToScreenPoint(world);

    public bool IsPerspective => camera is not null && !camera.Orthographic;

    /// <summary>The local-to-world matrix of a transform, using the cached matrices of rectangles.</summary>
    public static Matrix4x4 WorldMatrix(Transform t)
    {
        if (t is RectTransform rt)
            return rt.WorldMatrix;
        Matrix4x4 local = Matrix4x4.CreateScale(t.LocalScale)
            * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * WorldMatrix(t.Parent);
    }

    /// <summary>Maps a local quad to the screen; false when it is wholly off screen or behind the camera.</summary>
    public bool QuadToScreen(in Matrix4x4 toWorld, ReadOnlySpan<Vector2> local, Span<Vector3> screen)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool perspective = IsPerspective;
        for (int i = 0; i < 4; i++)
        {
            Vector3 s = ToScreen(Vector3.Transform(new Vector3(local[i], 0), toWorld));
            if (perspective && s.Z <= 0)
                return false;
            screen[i] = s;
            if (s.X < minX) minX = s.X;
            if (s.X > maxX) maxX = s.X;
            if (s.Y < minY) minY = s.Y;
            if (s.Y > maxY) maxY = s.Y;
        }
        return maxX >= 0 && maxY >= 0 && minX <= this.screen.Width && minY <= this.screen.Height;
    }
}

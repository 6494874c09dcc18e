using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// A camera. Orthographic (the default, for the UI): it looks down the Z axis at the XY plane, and
/// world units map to screen pixels by the screen height over twice the orthographic size, centred
/// on the camera. Perspective (for 3D models): it looks along its own +Z axis with a vertical
/// field of view; points nearer are larger.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The first enabled camera of the current world tagged "MainCamera", else its first enabled camera.</summary>
    public static Camera? Main => World.Current is { } world ? MainOf(world) : null;

    internal static Camera? MainOf(World world)
    {
        List<Camera> cameras = world.Cameras;
        foreach (Camera c in cameras)
            if (c.CompareTag("MainCamera")) return c;
        return cameras.Count > 0 ? cameras[0] : null;
    }

    /// <summary>The screen of this camera's world.</summary>
    internal ScreenState Screen => SceneObject.World.Screen;

    public float OrthographicSize { get; set; } = 5f;

    public bool Orthographic { get; set; } = true;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    private float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (!Orthographic)
            return CameraProjection.WorldToScreen(this, world);
        Vector3 d = world - Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(d.X * ppu + Screen.Width * 0.5f, d.Y * ppu + Screen.Height * 0.5f, d.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        if (!Orthographic)
            return CameraProjection.ScreenToWorld(this, screen);
        float ppu = PixelsPerUnit;
        Vector3 p = Transform.Position;
        return new Vector3((screen.X - Screen.Width * 0.5f) / ppu + p.X, (screen.Y - Screen.Height * 0.5f) / ppu + p.Y, p.Z + screen.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (!Orthographic)
            return CameraProjection.ScreenRay(this, screen);
        return new Ray(ScreenToWorldPoint(new Vector3(screen, 0)), Vector3.UnitZ);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    protected override void OnEnable() => SceneObject.World.Cameras.Add(this);

    protected override void OnDisable() => SceneObject.World.Cameras.Remove(this);
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// The perspective camera's projection: camera space is the camera's local space (+Z ahead, +Y up,
/// +X right), mapped onto the screen by the vertical field of view around the screen's centre.
/// </summary>
internal static class CameraProjection
{
    private static float Focal(Camera camera) =>
        camera.Screen.Height * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1e-3f, 179f) * (MathF.PI / 360f));

    /// <summary>Screen pixels (origin bottom-left) and, in z, the distance ahead of the camera.</summary>
    public static Vector3 WorldToScreen(Camera camera, Vector3 world)
    {
        Vector3 local = camera.Transform.InverseTransformPoint(world);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float f = Focal(camera);
        return new Vector3(camera.Screen.Width * 0.5f + local.X / z * f, camera.Screen.Height * 0.5f + local.Y / z * f, local.Z);
    }

    /// <summary>The world point under a screen point at distance <c>screen.Z</c> ahead of the camera.</summary>
    public static Vector3 ScreenToWorld(Camera camera, Vector3 screen)
    {
        float f = Focal(camera);
        float depth = screen.Z;
        var local = new Vector3((screen.X - camera.Screen.Width * 0.5f) / f * depth, (screen.Y - camera.Screen.Height * 0.5f) / f * depth, depth);
        return camera.Transform.TransformPoint(local);
    }

    public static Ray ScreenRay(Camera camera, Vector2 screen)
    {
        float f = Focal(camera);
        var local = new Vector3((screen.X - camera.Screen.Width * 0.5f) / f, (screen.Y - camera.Screen.Height * 0.5f) / f, 1f);
        Vector3 direction = Vector3.Transform(local, camera.Transform.Rotation);
        return new Ray(camera.Transform.Position, direction);
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>Conversions between screen points and rectangle spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the rectangle's local space (on its plane). The camera is the canvas's
    /// event camera; null for overlay canvases, whose world units are screen pixels.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        Vector3 world = ScreenToWorld(screenPoint, camera, rect);
        if (!Matrix4x4.Invert(rect.WorldMatrix, out Matrix4x4 inverse))
        {
            localPoint = default;
            return false;
        }
        Vector3 local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = ScreenToWorld(screenPoint, camera, rect);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        Vector3 s = camera is null ? world : camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector3 ScreenToWorld(Vector2 screenPoint, Camera? camera, RectTransform rect)
    {
        if (camera is null)
            return new Vector3(screenPoint, rect.Position.Z);
        Vector3 w = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        return new Vector3(w.X, w.Y, rect.Position.Z);
    }
}

using System.Numerics;
using Velk.Engine;

namespace ZELSDK;

/// <summary>Component look-up and small transform helpers for the SDK code and the hot-fix code.</summary>
public static class EngineExtension
{
    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    public static Component GetOrAddComponent(this SceneObject go, Type type) =>
        go.GetComponent(type) ?? go.AddComponent(type);

    public static void SetPositionX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void SetPositionY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void SetPositionZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void AddPositionX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);
    public static void AddPositionY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);
    public static void AddPositionZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);

    public static void SetLocalPositionX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void SetLocalPositionY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void SetLocalPositionZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    public static void AddLocalPositionX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void AddLocalPositionY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void AddLocalPositionZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);

    public static void SetLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void SetLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void SetLocalScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };
    public static void AddLocalScaleX(this Transform t, float x) => t.LocalScale += new Vector3(x, 0, 0);
    public static void AddLocalScaleY(this Transform t, float y) => t.LocalScale += new Vector3(0, y, 0);
    public static void AddLocalScaleZ(this Transform t, float z) => t.LocalScale += new Vector3(0, 0, z);

    /// <summary>The ground-plane part (x, z) of a point, as (x, y).</summary>
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Z);

    /// <summary>A 2D point laid on the ground plane: (x, 0, y).</summary>
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, 0, v.Y);

    public static Vector3 ToVector3(this Vector2 v, float height) => new(v.X, height, v.Y);

    /// <summary>
    /// True while the object belongs to a running world. The engine has one scene, which always
    /// has a name; only destroyed objects are outside it.
    /// </summary>
    public static bool InScene(this SceneObject go) => go != null;

    /// <summary>Turns the transform so that its forward axis (+z) points at (x, 0, y), world up as up.</summary>
    public static void LookAt2D(this Transform t, Vector2 point)
    {
        Vector3 forward = point.ToVector3() - t.Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        t.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayerRecursively(this Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (Transform child in t.Children)
            child.SetLayerRecursively(layer);
    }
}

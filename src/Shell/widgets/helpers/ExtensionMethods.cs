using System.Numerics;
using Velk.Engine;

/// <summary>Static operations on scene objects and transforms that hot-fix code calls.</summary>
public static class ExtensionMethods
{
    /// <summary>World position at the origin, no local rotation, local scale one.</summary>
    public static void ResetTransformation(this Transform transform)
    {
        transform.Position = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows or hides an object by its scale; it is activated first and stays active, so its components keep running.</summary>
    public static void SetVisible(this SceneObject obj, bool isVisible)
    {
        if (!obj.ActiveSelf)
            obj.SetActive(true);
        obj.Transform.LocalScale = isVisible ? Vector3.One : Vector3.Zero;
    }

    public static bool IsVisible(this SceneObject obj) => obj.Transform.LocalScale != Vector3.Zero;
}

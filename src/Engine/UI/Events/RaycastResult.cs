using System.Numerics;

namespace Velk.Engine;

/// <summary>One graphic hit by a pointer, with the canvas that decided its place in the order.</summary>
public readonly record struct RaycastResult(
    SceneObject? SceneObject,
    Graphic? Graphic,
    Canvas? Canvas,
    Vector2 ScreenPosition,
    int Index,
    int SortingLayer,
    int SortingOrder)
{
    public bool IsValid => SceneObject is not null && SceneObject;

    public Camera? EventCamera => Canvas?.EventCamera;
}

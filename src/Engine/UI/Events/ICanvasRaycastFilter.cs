using System.Numerics;

namespace Velk.Engine;

/// <summary>A component that narrows where its object's graphic accepts pointers (a polygon, say).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

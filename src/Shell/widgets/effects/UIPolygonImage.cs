using System.Numerics;
using Velk.Engine;

/// <summary>
/// An invisible click area of any outline: an image that draws nothing and takes a pointer only
/// inside the polygon collider on its object.
/// </summary>
public class UIPolygonImage : Image, ICanvasRaycastFilter
{
    public PolygonCollider2D? areaPolygon;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        areaPolygon ??= GetComponent<PolygonCollider2D>();
        if (areaPolygon == null)
            return false;
        // The polygon lies in world space: a camera canvas's world is reached through its camera.
        if (eventCamera == null)
            return areaPolygon.OverlapPoint(screenPoint);
        Vector3 world = eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        return areaPolygon.OverlapPoint(new Vector2(world.X, world.Y));
    }
}

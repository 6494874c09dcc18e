using System.Numerics;
using Velk.Engine;

/// <summary>
/// The pinch zoom of a <see cref="MapScrollRect"/> on the same object: two fingers scale the
/// content by how far apart they move, around their midpoint; on the desktop the mouse wheel does
/// the same, as a pinch of two fingers either side of the pointer. The scale may go past the map's
/// limits by its tolerance and then springs back.
/// </summary>
public class MapPinchZoom : Behaviour, IScrollHandler
{
    public MapScrollRect? map;

    /// <summary>How much one wheel notch spreads (or closes) the two fingers, as a fraction of their distance.</summary>
    public float WheelStep = 0.1f;

    /// <summary>Pixels between the two fingers a wheel zoom stands for.</summary>
    public float WheelSpan = 200f;

    private float startScale;
    private bool pinching;

    protected override void Awake() => map ??= GetComponent<MapScrollRect>();

    protected override void Update()
    {
        if (!Ready(out MapScrollRect view))
        {
            pinching = false;
            return;
        }
        if (Input.TouchCount < 2)
        {
            pinching = false;
            return;
        }
        Vector2 a = Input.GetTouch(0).Position, b = Input.GetTouch(1).Position;
        if (!pinching)
        {
            view.GetTargetPos(a, b);
            startScale = view.Content!.LocalScale.X;
            pinching = true;
        }
        view.NewDistance = Vector2.Distance(a, b);
        if (view.distance > 0)
            Zoom(view, startScale * view.NewDistance / view.distance);
    }

    public void OnScroll(PointerEventData eventData)
    {
        float notches = eventData.ScrollDelta.Y;
        if (notches == 0 || pinching)
            return;
        if (map != null && !map.IsLock)
            map.ReleaseLookAt();
        if (!Ready(out MapScrollRect view))
            return;
        var half = new Vector2(WheelSpan / 2, 0);
        view.GetTargetPos(eventData.Position + half, eventData.Position - half);
        view.NewDistance = Math.Max(1f, view.distance * (1 + WheelStep * notches));
        Zoom(view, view.Content!.LocalScale.X * view.NewDistance / view.distance);
    }

    private bool Ready(out MapScrollRect view)
    {
        view = map!;
        return map != null && map.IsActiveAndEnabled && map.Content != null && map.anchorsPoint != null && !map.IsLookAt && !map.IsLock;
    }

    private static void Zoom(MapScrollRect view, float scale)
    {
        scale = Math.Clamp(scale, view.MinScaleOffces, view.MaxScaleOffces);
        view.Content!.LocalScale = new Vector3(scale, scale, scale);
        view.MoveContent();
    }
}

using System.Numerics;
using Velk.Engine;

/// <summary>
/// A four-way swipe: the first drag of a press that moves more than <see cref="DragMinDis"/>
/// pixels from where it started reports its direction once, as a row-style step (y grows
/// downwards): up (0, -1), left (-1, 0), right (1, 0), down (0, 1). A press without a swipe is a click.
/// </summary>
public class DragDirEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    public float DragMinDis = 12;

    public Action<Vector2Int>? onDrag;

    public Action? onClick;

    public bool isPointerDown;
    public bool isDragTriggered;
    public Vector2 startPostion;

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        isDragTriggered = false;
        startPostion = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!isPointerDown)
            return;
        Vector2 d = eventData.Position - startPostion;
        if (d.LengthSquared() <= DragMinDis * DragMinDis)
            return;
        onDrag?.Invoke(Direction(d));
        isPointerDown = false;
        isDragTriggered = true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isDragTriggered)
            return;
        onClick?.Invoke();
        isPointerDown = false;
        isDragTriggered = false;
    }

    /// <summary>The step for a movement, by its signed angle from straight up (counter-clockwise positive).</summary>
    public static Vector2Int Direction(Vector2 d)
    {
        float a = MathF.Atan2(-d.X, d.Y) * (180f / MathF.PI);
        if (a >= -45 && a < 45)
            return new Vector2Int(0, -1);
        if (a >= 45 && a <= 135)
            return new Vector2Int(-1, 0);
        if (a > -135 && a <= -45)
            return new Vector2Int(1, 0);
        return new Vector2Int(0, 1);
    }
}

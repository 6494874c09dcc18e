using System.Numerics;

namespace Velk.Engine;

/// <summary>One pointer's state as the event system tracks it across frames.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>0 for the mouse (touch 0), 1 and up for further touches.</summary>
    public int PointerId { get; set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    /// <summary>The object the pointer is over (the topmost hit graphic's object).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the press happened, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? LastPress { get; set; }

    /// <summary>The object that handles dragging for this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects entered, from the hit object up to its ancestors.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>When cleared, a drag begins at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public override string ToString() => $"Pointer {PointerId} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}

/*
 * Drives one world's UI events from its input. Process handles a frame: the selected object first,
 * then navigation, the mouse and the touches, while ProcessMouseStep repeats only the mouse part.
 * A pointer is raycast, then goes through press, hover and drag handling in that order, with its
 * state kept in a PointerEventData that stays in the pointers array between frames. The order
 * matters, because a press zeroes Delta and a release clears PointerDrag before the later stages
 * read them. Handlers receive these reused data objects, so a value needed later has to be copied
 * out.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Turns the frame's input into UI events. Each pointer (the mouse as pointer 0, further touches
/// by finger id) is raycast against the graphics; the topmost hit decides enter and exit; a press
/// goes to the first down handler up the hierarchy; a click is sent only on release over the object
/// that took the press; a drag begins once the pointer has moved past the drag threshold, and a
/// drag that starts cancels the press's click.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// Measured from press to press, not from release.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;
    private const int MaxPointers = 10;

    private readonly UISystem ui;
    private readonly InputState input;
    /// <summary>
    /// Indexed by pointer id and filled on first use; an entry is then reused, which lets LastPress
    /// and ClickTime outlive a release.
    /// </summary>
    private readonly PointerEventData?[] pointers = new PointerEventData?[MaxPointers];
    private readonly List<RaycastResult> hits = new();
    private readonly BaseEventData baseData;
    private readonly AxisEventData axisData;
    private Vector2 lastNavigation;

    internal EventSystem(UISystem ui)
    {
        this.ui = ui;
        input = ui.World.Input;
        baseData = new BaseEventData(this);
        axisData = new AxisEventData(this);
    }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem? Current => World.Current?.UI.EventSystem;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>False stops all event processing (input is still read).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The cast to uint turns a negative id into a huge number, so one comparison rejects both -1
    /// and 10.
    /// </summary>
    public bool IsPointerOverSceneObject(int pointerId = 0) =>
        (uint)pointerId < MaxPointers && pointers[pointerId] is { } p && p.PointerEnter is not null && p.PointerEnter;

    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => ui.RaycastAll(screenPosition, results);

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (selected == CurrentSelected)
            return;
        // CurrentSelected changes before either event is sent, so a deselect handler already sees
        // the new selection.
        SceneObject? old = CurrentSelected;
        CurrentSelected = selected;
        ExecuteEvents.Execute(old, baseData, ExecuteEvents.Deselect);
        ExecuteEvents.Execute(selected, baseData, ExecuteEvents.Select);
    }

    internal void Process()
    {
        if (!Enabled)
            return;
        // A reference can be non-null and still test false; such an object is dropped here without
        // a deselect event.
        if (CurrentSelected is not null && !CurrentSelected)
            CurrentSelected = null;
        if (CurrentSelected is not null)
        {
            ExecuteEvents.Execute(CurrentSelected, baseData, ExecuteEvents.UpdateSelected);
        }
        ProcessNavigation();
        ProcessMouse(firstStep: true);
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            // Finger 0 is skipped because slot 0 belongs to the mouse, and ids from 10 up have no
            // slot.
            if (t.FingerId > 0 && t.FingerId < MaxPointers)
                ProcessTouch(t);
        }
    }

    /// <summary>A further step of the frame's mouse buttons: a press and release that came within one frame are handled one after the other.</summary>
    internal void ProcessMouseStep()
    {
        if (Enabled)
            ProcessMouse(firstStep: false);
    }

    private void ProcessNavigation()
    {
        Vector2 nav = input.Navigation;
        // Only the change from zero to non-zero sends a move, so holding a direction does not
        // repeat it. The last value is stored even with nothing selected, so a key already held
        // when an object becomes selected does not move from it.
        bool fresh = nav != Vector2.Zero && lastNavigation == Vector2.Zero;
        lastNavigation = nav;
        if (!fresh || CurrentSelected is null)
            return;
        axisData.MoveVector = nav;
        // The larger component wins and a tie goes to the vertical axis: (0.9, 0.2) gives Right,
        // (1, 1) gives Up.
        axisData.MoveDir = Math.Abs(nav.X) > Math.Abs(nav.Y)
            ? (nav.X > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (nav.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        ExecuteEvents.Execute(CurrentSelected, axisData, ExecuteEvents.Move);
    }

    private PointerEventData Pointer(int id)
    {
        PointerEventData? p = pointers[id];
        if (p is null)
        {
            p = new PointerEventData(this) { PointerId = id };
            pointers[id] = p;
        }
        return p;
    }

    private void ProcessMouse(bool firstStep)
    {
        bool pressed = input.PressedThisStep(0);
        bool released = input.ReleasedThisStep(0);
        bool present = input.MousePresent || input.GetMouseButton(0) || released;
        // Read before Pointer(0) creates the entry, so that the first sighting gets a zero Delta
        // instead of a jump from the default position.
        PointerEventData? existing = pointers[0];
        if (!present && existing is null)
            return;
        PointerEventData data = Pointer(0);
        Vector2 position = input.MousePosition;
        data.Delta = existing is null ? Vector2.Zero : position - data.Position;
        data.Position = position;
        // Scroll is taken on the first step only; a further step of the same frame would otherwise
        // send it twice.
        data.ScrollDelta = firstStep ? input.MouseScrollDelta : Vector2.Zero;
        // An absent mouse hits nothing, which makes ProcessMove send exit to whatever was still
        // hovered.
        data.PointerCurrentRaycast = present ? Raycast(position) : default;

        ProcessPress(data, pressed, released);
        ProcessMove(data);
        ProcessDrag(data);
        if (data.ScrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.SceneObject, data, ExecuteEvents.Scroll);
    }

    private void ProcessTouch(Touch touch)
    {
        PointerEventData data = Pointer(touch.FingerId);
        bool pressed = touch.Phase == TouchPhase.Began;
        bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        // The entry still holds where this finger's previous touch ended, so a new touch must not
        // measure its movement from there.
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        data.PointerCurrentRaycast = Raycast(touch.Position);
        ProcessPress(data, pressed, released);
        if (released)
        {
            // A lifted finger hovers nothing, so its objects get exit now, and the move and drag
            // stages are skipped.
            HandleEnterExit(data, null);
            return;
        }
        ProcessMove(data);
        ProcessDrag(data);
    }

    private RaycastResult Raycast(Vector2 position)
    {
        ui.RaycastAll(position, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        SceneObject? current = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            // With no movement, this step can send neither a pointer move nor a drag.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Without a select handler this is null, so pressing there clears the selection.
            SceneObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
            if (selectable != CurrentSelected)
                SetSelected(selectable);
            if (data.PointerEnter != current)
                HandleEnterExit(data, current);

            // An object that handles only clicks still becomes PointerPress, which the click test
            // on release requires.
            SceneObject? newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = ui.World.Time.UnscaledTime;
            // Presses on one object at 10.0, 10.2 and 10.4 seconds count 1, 2, 3, since each press
            // renews ClickTime; another at 10.8 starts again at 1.
            if (newPressed is not null && newPressed == data.LastPress && now - data.ClickTime < DoubleClickSeconds)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.LastPress = newPressed;

            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            // UseDragThreshold was set above, so a handler can clear it here to let the drag begin
            // at the first movement.
            if (data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.PointerPress is not null && data.PointerPress && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            // Drop goes out before the end of the drag and before the fields are cleared, so its
            // handler can still read PointerDrag.
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Drop);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void ProcessMove(PointerEventData data)
    {
        SceneObject? target = data.PointerCurrentRaycast.SceneObject;
        // Runs even for a still pointer, because the graphics under it can change.
        HandleEnterExit(data, target);
        if (!data.IsPointerMoving)
            return;
        for (int i = 0; i < data.Hovered.Count; i++)
            ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerMove);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag || !data.IsPointerMoving)
            return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            // Dragging is still false while the begin handler runs.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        // When another object took the press, it gets its pointer up now and loses the click. An
        // object that is both keeps its press and stays eligible for a click.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    /// <summary>
    /// Compares squared straight-line distance from the press point: with a threshold of 10, moving
    /// (6, 8) gives 100 and starts, while (7, 7) gives 98 and does not.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;

    /// <summary>Exit for the objects left (up to the common ancestor), enter for the objects entered.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is not null && !newEnter)
            newEnter = null;
        // With no usable old or new object there is no common ancestor to stop at, so everything
        // hovered gets exit.
        if (newEnter is null || data.PointerEnter is null || !data.PointerEnter)
        {
            for (int i = 0; i < data.Hovered.Count; i++)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter)
            return;

        // Moving between two buttons of one panel exits the first and enters the second; the panel
        // and its ancestors get neither event.
        Transform? common = CommonAncestor(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null && data.PointerEnter)
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Set between the two loops: exit handlers still see the old object, enter handlers the
        // new one.
        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Returns the nearest shared transform, which may be that of a or b itself, so moving from
    /// parent to child sends the parent no exit. Null for separate trees makes both callers' loops
    /// run up to the root.
    /// </summary>
    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || !a || !b)
            return null;
        for (Transform? x = a.Transform; x is not null; x = x.Parent)
        {
            for (Transform? y = b.Transform; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                    return x;
            }
        }
        return null;
    }
}

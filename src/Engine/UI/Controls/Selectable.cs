/*
 * Keeps the pointer and interactable flags of a control and turns them into a tint. The pointer
 * handlers, the enable and disable hooks and the setters of Interactable and TargetGraphic change
 * their part of the state and then call ApplyState, which works out the colour afresh from the
 * flags. Subclasses that override a handler need to call the base method to keep those flags
 * right.
 */
namespace Velk.Engine;

/// <summary>
/// Base of interactive controls: tints its target graphic for normal, highlighted, pressed and
/// disabled states, and selects itself when pressed.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    /// <summary>
    /// These colours are plain storage: a new value shows the next time ApplyState runs.
    /// </summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        // Looked up on first use and then cached; while nothing is found, each read searches
        // again.
        get => targetGraphic ??= GetComponent<Graphic>();
        set { targetGraphic = value; ApplyState(); }
    }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(); }
    }

    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsPointerDown = true;
        eventData.EventSystem.SetSelected(SceneObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not guarded by IsInteractable, so a control switched off while held still loses its
        // pressed flag.
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyState();
    }

    private void ApplyState()
    {
        Graphic? g = TargetGraphic;
        if (g is null || !g)
            return;
        // The order sets the priority. A pointer held down but moved outside shows NormalColor,
        // and PressedColor returns if it comes back before release.
        g.Tint = !interactable ? DisabledColor
            : IsPointerDown && IsPointerInside ? PressedColor
            : IsPointerInside ? HighlightedColor
            : NormalColor;
    }
}

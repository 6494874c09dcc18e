/*
 * Holds a number within two bounds and mirrors it in the anchors of a fill and a handle. Pointer
 * input runs from SetFromPointer through NormalizedValue and Value into Set, which limits the
 * number, redraws and raises OnValueChanged. Changes to the bounds or to WholeNumbers also go
 * through Set, but without the event.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by stretching the fill rectangle's anchors and
/// placing the handle's; pressing or dragging inside the slider sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private SliderDirection direction;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => minValue;
        // Set redraws only when the value changes, yet the fraction depends on the bounds too: 5
        // in 0..10 is 0.5, and in 0..20 it is 0.25. Hence the separate UpdateVisuals.
        set { minValue = value; Set(this.value, false); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, false); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero. Swapped bounds work: 7 between 10 and 0 gives 0.3.
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    private void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
            v = MathF.Round(v);
        if (v == value)
            return;
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is not null && fillRect)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Reversed directions grow the fill from the far end: at n = 0.3 the anchors span
            // 0.7..1 instead of 0..0.3.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is not null && handleRect)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Equal anchors pin the handle to one point along the axis, while 0..1 remains across
            // it.
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Checked again because the base method returns silently when the control isn't
        // interactable.
        if (IsInteractable())
            SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void SetFromPointer(PointerEventData eventData)
    {
        // The fill's anchors are fractions of its parent, so measuring the pointer in that same
        // rectangle makes the fill end under the pointer.
        RectTransform area = (fillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            return;
        Rect r = area.Rect;
        float t = Vertical ? (local.Y - r.Y) / r.Height : (local.X - r.X) / r.Width;
        // A zero-sized area gives NaN for 0 / 0, which Clamp would pass on; infinities are handled
        // by the clamp below.
        if (float.IsNaN(t))
            return;
        t = Math.Clamp(t, 0f, 1f);
        // Undoes the flip in UpdateVisuals, so the handle lands at the pointer's fraction in
        // reversed directions as well.
        NormalizedValue = Reversed ? 1 - t : t;
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// A content rectangle dragged inside a viewport: the content follows the pointer, keeps moving
/// with decaying velocity after release (inertia), and is pulled back when it was dragged past an
/// edge (elastic). Clipping is the viewport's <see cref="RectMask"/>. The drag and after-update
/// methods are virtual so specialised scroll views can filter or extend them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The shortest spring time, so the spring never divides by zero.</summary>
    private const float MinSmoothTime = 0.0001f;

    /// <summary>
    /// With contentStartPosition, lets OnDrag work from the start of the drag instead of adding up
    /// steps, so rubber-banding doesn't accumulate.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Content position at the end of the last LateUpdate, also recorded outside drags so a drag's
    /// first velocity sample spans one frame.
    /// </summary>
    private Vector2 prevPosition;
    /// <summary>
    /// Both bounds are stale once the content or view moves, so call UpdateBounds before
    /// CalculateOffset or Normalized.
    /// </summary>
    private Rect viewBounds;
    private Rect contentBounds;
    private bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Rows one wheel notch scrolls, as desktop lists do; a row is the content's first shown child.</summary>
    public float WheelRows { get; set; } = 3f;

    /// <summary>The row, in canvas units, of a content without children of its own.</summary>
    public const float DefaultWheelRow = 40f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>
    /// Carries the new anchored position, not the normalized one.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    protected RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>The scroll position: 0 at the left/bottom edge, 1 at the right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(0), Normalized(1));
        }
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        UpdateBounds();
        // When the pointer can't be mapped into the view, dragging isn't set here and no start
        // position is recorded.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocal))
            return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActiveAndEnabled || Content is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            return;
        UpdateBounds();
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the step is measured from there;
        // adding the offset puts an overshooting content exactly on the edge.
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            // Gives back part of the pull. In a view 100 wide, content dragged 50 past the left
            // edge has offset.X = -50 and a RubberDelta of about -21.6, so it shows 21.6 past the
            // edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        delta.Y = -delta.Y; // the wheel's up is the content's down
        if (Vertical && !Horizontal)
        {
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        delta = new Vector2(delta.X * WheelStep(0), delta.Y * WheelStep(1));
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Canvas units a wheel notch moves along <paramref name="axis"/>: some rows, never more than the visible page.</summary>
    private float WheelStep(int axis)
    {
        float row = 0;
        Transform content = Content!;
        for (int i = 0; i < content.ChildCount && row <= 0; i++)
        {
            if (content.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf)
                row = axis == 0 ? child.Rect.Width : child.Rect.Height;
        }
        if (row <= 0)
            row = DefaultWheelRow;
        float step = WheelRows * row;
        float page = axis == 0 ? viewBounds.Width : viewBounds.Height;
        return page > 0 ? Math.Min(step, page) : step;
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
            return;
        Vector2 current = Content.AnchoredPosition;
        // A locked axis keeps its current value whatever the caller computed, so a move along it
        // alone raises no event.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            OnValueChanged.Invoke(position);
        }
    }

    protected override void LateUpdate()
    {
        if (Content is null)
            return;
        UpdateBounds();
        float dt = SceneObject.World.Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            Vector2 position = Content.AnchoredPosition;
            Vector2 velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    // The target p + off is the edge. Velocity left from the drag feeds the
                    // spring, so a fast release can travel further out before returning.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (Math.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, a
                    // velocity of 1000 becomes about 367 after half a second and 135 after one.
                    // The cut-off below 1 ends a decay that would otherwise trail on.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            // Content hasn't moved yet, so the bounds taken at the top still fit this step.
            if (MovementType == ScrollMovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            Vector2 newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            // Blending smooths out jitter: a 0.02 s frame has weight 0.2, and one of 0.1 s or
            // longer replaces the old velocity. Holding the pointer still lets the velocity fade
            // before release.
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        prevPosition = Content.AnchoredPosition;
    }

    /// <summary>Viewport and content bounds, both in the viewport's local space.</summary>
    protected void UpdateBounds()
    {
        RectTransform view = ViewRect;
        viewBounds = view.Rect;
        if (Content is null)
        {
            contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        Matrix4x4.Invert(view.WorldMatrix, out Matrix4x4 toView);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector3 c in corners)
        {
            // Taking the extremes of all four corners gives an axis-aligned box even when the
            // content is rotated relative to the view.
            Vector3 v = Vector3.Transform(c, toView);
            minX = Math.Min(minX, v.X); minY = Math.Min(minY, v.Y);
            maxX = Math.Max(maxX, v.X); maxY = Math.Max(maxY, v.Y);
        }
        // A content smaller than the view behaves as if it filled the view around its pivot.
        Vector2 pivot = Content.Pivot;
        // In a view from 0 to 100, content from 0 to 40 with pivot 0 widens to 0..100 and rests
        // there; with pivot 1 it becomes -60..40, whose offset of 60 sends it to the right edge.
        float excessX = viewBounds.Width - (maxX - minX);
        if (excessX > 0) { minX -= excessX * pivot.X; maxX += excessX * (1 - pivot.X); }
        float excessY = viewBounds.Height - (maxY - minY);
        if (excessY > 0) { minY -= excessY * pivot.Y; maxY += excessY * (1 - pivot.Y); }
        contentBounds = Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted)
            return offset;
        if (Horizontal)
        {
            // The widening in UpdateBounds leaves at most one edge with a gap. With a view of
            // 0..100, content of 0..300 and a small tolerance, a delta of 20 gives an offset of
            // -20, and a delta of -250 gives 50.
            float min = contentBounds.XMin + delta.X, max = contentBounds.XMax + delta.X;
            float minOffset = viewBounds.XMin - min, maxOffset = viewBounds.XMax - max;
            if (minOffset < -UITolerance.Distance) offset.X = minOffset;
            else if (maxOffset > UITolerance.Distance) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = contentBounds.YMin + delta.Y, max = contentBounds.YMax + delta.Y;
            float minOffset = viewBounds.YMin - min, maxOffset = viewBounds.YMax - max;
            if (maxOffset > UITolerance.Distance) offset.Y = maxOffset;
            else if (minOffset < -UITolerance.Distance) offset.Y = minOffset;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        float cMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float cSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float vMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        float vSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        // Content that fits has no scroll range to divide by, so the result is one end or the
        // other.
        if (cSize <= vSize)
            return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
            return;
        UpdateBounds();
        float cMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float cSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float vMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        float vSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        // Inverse of Normalized: for 300 of content in a view of 0..100, a value of 0.25 puts the
        // content's minimum at -50. Values outside 0..1 aren't clamped and lead past the edge.
        float wantedMin = vMin - value * (cSize - vSize);
        float move = wantedMin - cMin;
        if (Math.Abs(move) <= UITolerance.Distance)
            return;
        Vector2 p = Content.AnchoredPosition;
        if (axis == 0) p.X += move;
        else p.Y += move;
        // Bypasses SetContentAnchoredPosition, so OnValueChanged isn't raised and the Horizontal
        // and Vertical switches don't apply.
        Content.AnchoredPosition = p;
    }

    /// <summary>How far a content pulled <paramref name="overStretch"/> past the edge shows: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretch);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // The polynomial approximates e^-x without an exponential call. From 0 towards 50 at rest,
        // with smoothTime 0.1 and dt 0.02, x is 0.4 and exp about 0.67, giving an output near 3.1
        // and a velocity near 268.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step crossed the target from either side; snapping there with zero
        // velocity keeps the spring from oscillating around the edge.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (fractions of the parent),
/// the pivot (a fraction of its own rectangle), the anchored position (pivot from the anchor
/// reference point) and the size delta (size beyond the anchors' span). Layout is applied at once
/// when a value changes, and reaches the children whose rectangle depends on it.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Rect rect = new(-50f, -50f, 100f, 100f);
    private Vector2 anchorReference;
    private bool applyingLayout;
    private bool worldDirty = true;
    private Matrix4x4 worldMatrix;

    /// <summary>The graphic on this object, if any; it is told when the rectangle changes.</summary>
    internal Graphic? Graphic { get; set; }

    /// <summary>The enabled canvas on this object, if any (kept by the canvas), so the UI walk needs no component search.</summary>
    internal Canvas? CanvasHere { get; set; }

    /// <summary>The enabled rectangle mask on this object, if any.</summary>
    internal RectMask? MaskHere { get; set; }

    /// <summary>The enabled canvas group on this object, if any.</summary>
    internal CanvasGroup? GroupHere { get; set; }

    /// <summary>Components that react to size changes of this rectangle (fitters, scroll views).</summary>
    internal Action? DimensionsChanged { get; set; }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect => rect;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Relayout(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Relayout(); } }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; Relayout(); } }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Relayout(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Relayout(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Relayout();
        }
    }

    /// <summary>Covers the parent: anchors at the parent's corners, no offsets.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Sets the rectangle's size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 parentSize = ParentRect.Size;
        Vector2 d = sizeDelta;
        int i = (int)axis;
        if (i == 0)
            d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else
            d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        Matrix4x4 m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Local-to-world matrix, cached until this transform or an ancestor changes.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!worldDirty)
                return worldMatrix;
            Matrix4x4 local = Matrix4x4.CreateScale(LocalScale)
                * Matrix4x4.CreateFromQuaternion(LocalRotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
            worldMatrix = Parent switch
            {
                null => local,
                RectTransform rt => local * rt.WorldMatrix,
                Transform t => local * t.LocalToWorld,
            };
            worldDirty = false;
            return worldMatrix;
        }
    }

    private Rect ParentRect => Parent is RectTransform p ? p.rect : default;

    /// <summary>Recomputes this rectangle from the parent's and applies it to the local position.</summary>
    internal void Relayout()
    {
        Rect parentRect = ParentRect;
        Vector2 span = anchorMax - anchorMin;
        Vector2 size = parentRect.Size * span + sizeDelta;
        var newRect = new Rect(-pivot * size, size);
        anchorReference = parentRect.Min + parentRect.Size * (anchorMin + span * pivot);
        bool sizeChanged = newRect != rect;
        rect = newRect;

        Vector3 local = LocalPosition;
        var target = new Vector3(anchorReference + anchoredPosition, local.Z);
        if (target != local)
        {
            applyingLayout = true;
            try
            {
                LocalPosition = target;
            }
            finally
            {
                applyingLayout = false;
            }
        }
        else if (sizeChanged)
        {
            MarkChanged();
        }
        MarkUIChanged();

        if (!sizeChanged)
            return;
        Graphic?.SetVerticesDirty();
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
                child.Relayout();
        }
        DimensionsChanged?.Invoke();
    }

    protected override void OnChanged()
    {
        worldDirty = true;
        MarkUIChanged();
        Graphic?.MarkTransformDirty();
        if (applyingLayout)
            return;
        // Someone set the local position directly: the anchored position follows it.
        Vector3 local = LocalPosition;
        Vector2 expected = anchorReference + anchoredPosition;
        if (local.X != expected.X || local.Y != expected.Y)
            anchoredPosition = new Vector2(local.X, local.Y) - anchorReference;
    }

    protected override void OnParentChanged()
    {
        Rect parentRect = ParentRect;
        Vector2 reference = parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
        Vector3 local = LocalPosition;
        anchorReference = reference;
        anchoredPosition = new Vector2(local.X, local.Y) - reference;
        Relayout();
    }
}

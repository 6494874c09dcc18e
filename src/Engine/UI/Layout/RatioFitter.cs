namespace Velk.Engine;

/// <summary>
/// Keeps its rectangle at an aspect ratio (width / height) by resizing one side from the other.
/// On a screen-space root canvas the canvas drives the rectangle, so the fitter only holds its values.
/// </summary>
public sealed class RatioFitter : Behaviour
{
    private RatioFitMode mode;
    /// <summary>The smallest ratio kept, so that width over ratio stays finite.</summary>
    private const float MinAspectRatio = 0.001f;

    private float aspectRatio = 1f;

    public RatioFitMode Mode
    {
        get => mode;
        set { mode = value; MarkUIChanged(); }
    }

    public float AspectRatio
    {
        get => aspectRatio;
        set { aspectRatio = Math.Max(MinAspectRatio, value); MarkUIChanged(); }
    }

    /// <summary>Resizes the rectangle when it is off the ratio; a no-op otherwise.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rt || !IsActiveAndEnabled)
            return;
        Canvas? own = GetComponent<Canvas>();
        if (own is not null && own.Enabled && own.IsRootCanvas && own.RenderMode != RenderMode.WorldSpace)
            return;
        Rect r = rt.Rect;
        switch (mode)
        {
            case RatioFitMode.WidthControlsHeight:
                SetSize(rt, RectAxis.Vertical, r.Width / aspectRatio, r.Height);
                break;
            case RatioFitMode.HeightControlsWidth:
                SetSize(rt, RectAxis.Horizontal, r.Height * aspectRatio, r.Width);
                break;
            case RatioFitMode.FitInParent:
            case RatioFitMode.EnvelopeParent:
                FitParent(rt);
                break;
        }
    }

    private void FitParent(RectTransform rt)
    {
        if (rt.Parent is not RectTransform parent)
            return;
        Rect p = parent.Rect;
        float w = p.Width, h = p.Height;
        bool widthLimits = (h * aspectRatio < w) ^ (mode == RatioFitMode.FitInParent);
        var size = widthLimits ? new System.Numerics.Vector2(w, w / aspectRatio) : new System.Numerics.Vector2(h * aspectRatio, h);
        var delta = size - p.Size;
        if (rt.AnchorMin != System.Numerics.Vector2.Zero) rt.AnchorMin = System.Numerics.Vector2.Zero;
        if (rt.AnchorMax != System.Numerics.Vector2.One) rt.AnchorMax = System.Numerics.Vector2.One;
        if (rt.AnchoredPosition != System.Numerics.Vector2.Zero) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (Math.Abs(rt.SizeDelta.X - delta.X) > UITolerance.Distance || Math.Abs(rt.SizeDelta.Y - delta.Y) > UITolerance.Distance)
            rt.SizeDelta = delta;
    }

    private static void SetSize(RectTransform rt, RectAxis axis, float wanted, float current)
    {
        if (Math.Abs(wanted - current) > UITolerance.Distance)
            rt.SetSizeWithCurrentAnchors(axis, wanted);
    }

    protected override void OnEnable()
    {
        SceneObject.World.UI.AddFitter(this);
        Apply();
    }

    protected override void OnDisable() => SceneObject.World.UI.RemoveFitter(this);
}

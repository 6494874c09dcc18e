using System.Numerics;
using Velk;
using Velk.Engine;

/// <summary>Moves or stretches one UI element by the measured cut-out heights, by its kind.</summary>
public class UIAdaptive : Behaviour
{
    /// <summary>Extra lift of a <see cref="EAdaptiveType.Top100"/> element on screens at least as wide as 9:16.</summary>
    public const int Top100Lift = 100;

    public RectTransform? rectTransform;
    public EAdaptiveType AdaptiveType;
    public Vector2 anchoredPosition;
    public Vector2 offsetMax;
    public Vector2 offsetMin;
    public int lastCutoutsHeight;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform != null)
        {
            anchoredPosition = rectTransform.AnchoredPosition;
            offsetMax = rectTransform.OffsetMax;
            offsetMin = rectTransform.OffsetMin;
        }
        Reset();
    }

    /// <summary>Applies the kind with the current heights, always from the values saved at creation.</summary>
    public void Reset()
    {
        if (rectTransform == null)
            return;
        CanvasAdaptive? adaptive = Mgr.UI != null ? Mgr.UI.canvasAdaptive : null;
        // Without the canvas's measurement there is nothing to adapt to.
        if (adaptive == null)
            return;
        lastCutoutsHeight = adaptive.CutoutsHeight;
        // Pixels as measured, moved by in canvas units.
        float c = adaptive.ToCanvasUnits(adaptive.CutoutsHeight);
        float b = adaptive.ToCanvasUnits(adaptive.CutoutsBottonHeight);
        RectTransform rect = rectTransform!;
        switch (AdaptiveType)
        {
            case EAdaptiveType.FullBackground:
                rect.OffsetMax = new Vector2(0, c);
                rect.OffsetMin = new Vector2(0, -b);
                break;
            case EAdaptiveType.Top:
                rect.AnchoredPosition = anchoredPosition + new Vector2(0, c);
                break;
            case EAdaptiveType.Botton:
                rect.OffsetMax = offsetMax;
                rect.OffsetMin = offsetMin - new Vector2(0, b);
                break;
            case EAdaptiveType.Center:
                rect.AnchoredPosition = anchoredPosition + new Vector2(0, (c - b) / 2);
                break;
            case EAdaptiveType.Top100:
                float r = (float)Screen.Width / Screen.Height;
                float lift = r < CanvasAdaptive.ReferenceAspect ? c : c + Top100Lift;
                rect.AnchoredPosition = anchoredPosition + new Vector2(0, lift);
                break;
        }
    }
}

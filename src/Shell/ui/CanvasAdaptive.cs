using System.Collections;
using Velk;
using Velk.Engine;

/// <summary>
/// On the UI canvas: scales the canvas by the screen's aspect ratio against the 9:16 reference
/// and measures the display cut-outs that the UI nodes are padded by.
/// </summary>
public class CanvasAdaptive : Behaviour
{
    /// <summary>Width over height of the 9:16 portrait layout.</summary>
    public const float ReferenceAspect = 0.5625f;

    /// <summary>The most that is ever reserved at the top, in canvas units.</summary>
    public const int MaxCutoutsHeight = 100;

    private const int RepeatCount = 30;
    private const float RepeatSeconds = 0.1f;

    public CanvasScaler? canvas;
    public RatioFitter aspect = null!;
    public int CutoutsHeight;
    public int CutoutsBottonHeight;
    public float HightScale = 1f;

    protected override void Awake()
    {
        canvas = GetComponent<CanvasScaler>();
        aspect = GetComponent<RatioFitter>() ?? SceneObject.AddComponent<RatioFitter>();
        Adaptive();
        StartRoutine(ResetAdaptive());
    }

    /// <summary>Re-measures the cut-outs and re-applies the scaling rule.</summary>
    public void Adaptive()
    {
        SetCutoutsHeight();
        float r = (float)Screen.Width / Screen.Height;
        if (r < ReferenceAspect)
        {
            if (canvas != null)
                canvas.MatchWidthOrHeight = 0f;
            HightScale = ReferenceAspect / r;
            aspect.Mode = RatioFitMode.WidthControlsHeight;
        }
        else
        {
            if (canvas != null)
                canvas.MatchWidthOrHeight = 1f;
            HightScale = 1f;
            aspect.Mode = RatioFitMode.HeightControlsWidth;
        }
        aspect.AspectRatio = r;
    }

    /// <summary>Measures the cut-outs (the heights never shrink) and re-pads the UI.</summary>
    public void SetCutoutsHeight()
    {
        IReadOnlyList<ScreenRect>? cutouts = Screen.Cutouts;
        if (cutouts is null)
            return;
        foreach (ScreenRect cutout in cutouts)
            CutoutsHeight = Math.Max(CutoutsHeight, (int)cutout.Height);
        if (CutoutsHeight > MaxCutoutsHeight)
            CutoutsHeight = MaxCutoutsHeight;
        CutoutsBottonHeight = CutoutsHeight / 2;

        UIMgr ui = Mgr.UI;
        if (ui == null || ui.UIRoot == null)
            return;
        ui.SetNodePadding();
        foreach (UIAdaptive element in ui.UIRoot.SceneObject.GetComponentsInChildren<UIAdaptive>())
            element.Reset();
    }

    /// <summary>Repeats the adaptation for the first seconds, while the platform settles its cut-outs.</summary>
    public IEnumerator ResetAdaptive()
    {
        for (int i = 0; i < RepeatCount; i++)
        {
            yield return new WaitSeconds(RepeatSeconds);
            Adaptive();
        }
    }
}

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

    /// <summary>The most that is ever reserved at the top, in screen pixels like the cut-outs themselves.</summary>
    public const int MaxCutoutsHeight = 100;

    private const int RepeatCount = 30;
    private const float RepeatSeconds = 0.1f;

    public CanvasScaler? canvas;
    public RatioFitter aspect = null!;
    /// <summary>Screen pixels, as the display reports its cut-outs; <see cref="ToCanvasUnits"/> turns them into offsets.</summary>
    public int CutoutsHeight;
    public int CutoutsBottonHeight;
    public float HightScale = 1f;

    private int seenWidth, seenHeight;

    /// <summary>
    /// Canvas units that cover <paramref name="pixels"/> screen pixels at the canvas's scale now. The
    /// paddings are offsets in canvas units; a cut-out measured in pixels used as units directly would
    /// cover only part of the notch on any screen smaller than the reference layout.
    /// </summary>
    public float ToCanvasUnits(int pixels)
    {
        float scale = canvas != null && canvas.Enabled ? canvas.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
        return scale > 0 ? pixels / scale : pixels;
    }

    protected override void Awake()
    {
        canvas = GetComponent<CanvasScaler>();
        aspect = GetComponent<RatioFitter>() ?? SceneObject.AddComponent<RatioFitter>();
        Adaptive();
        StartRoutine(ResetAdaptive());
    }

    // A window resized later changes the canvas's scale, and with it the units the paddings need.
    protected override void Update()
    {
        if (Screen.Width != seenWidth || Screen.Height != seenHeight)
            Adaptive();
    }

    /// <summary>Re-measures the cut-outs and re-applies the scaling rule.</summary>
    public void Adaptive()
    {
        seenWidth = Screen.Width;
        seenHeight = Screen.Height;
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
        // After the match rule: the paddings convert pixels at the scale this rule gives.
        SetCutoutsHeight();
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

using System.Numerics;
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// Owns the screen-space UI: the canvas of the start scene, the UI root loaded from the bundles
/// and its named nodes (layers), padded clear of the display cut-outs. Windows belong to the
/// hot-fix code; this manager places and animates them.
/// </summary>
public class UIMgr : BaseMgr<UIMgr>
{
    public const string CanvasObjectName = "UICanvas";
    public const string NodePrefix = "UI";

    private const float FadeSeconds = 0.5f;
    private const float ScaleInSeconds = 0.5f;
    private const float ScaleOutSeconds = 0.3f;

    /// <summary>Frames a hidden window waits at most for its glyphs before it is shown anyway.</summary>
    public const int ReadyFrameLimit = 60;

    public Canvas canvas = null!;
    public Camera? UICamera;
    public CanvasAdaptive canvasAdaptive = null!;
    public RectTransform UIRoot = null!;

    public Dictionary<string, RectTransform> _uiNodeList = new(StringComparer.Ordinal);

    // The measured heights are screen pixels; the node offsets are canvas units.
    private float CutoutsHeight => canvasAdaptive != null ? canvasAdaptive.ToCanvasUnits(canvasAdaptive.CutoutsHeight) : 0;

    private float CutoutsBottonHeight => canvasAdaptive != null ? canvasAdaptive.ToCanvasUnits(canvasAdaptive.CutoutsBottonHeight) : 0;

    /// <summary>Binds the canvas of the start scene, its camera and its adaptation component.</summary>
    public void Initialize()
    {
        // Without the canvas object the fields stay unset and the root load reports it.
        SceneObject? canvasObject = SceneObject.Find(CanvasObjectName);
        if (canvasObject == null)
            return;
        canvas = canvasObject!.GetComponent<Canvas>()!;
        UICamera = canvas != null ? canvas.WorldCamera : null;
        canvasAdaptive = canvasObject.GetComponent<CanvasAdaptive>()!;
        DontDestroyOnLoad(canvasObject);
    }

    /// <summary>Loads the UI root into the canvas, collects its nodes and pads them.</summary>
    public async CTask InitializeUIRoot()
    {
        if (canvas == null)
            throw new InvalidOperationException("The UI canvas is not bound: the start scene needs a scene object named " + CanvasObjectName + " with a canvas.");
        SceneObject root = await Mgr.Assetbundle.LoadPrefab("UI/UIRoot", "UIRoot");
        UIRoot = root.Transform as RectTransform
            ?? throw new InvalidOperationException("The UI root template needs a rectangle transform.");
        UIRoot.SetParent(canvas.Transform, false);
        UIRoot.StretchToParent();
        UIRoot.LocalScale = Vector3.One;
        UIRoot.LocalPosition = Vector3.Zero;

        foreach (RectTransform rect in UIRoot.SceneObject.GetComponentsInChildren<RectTransform>())
        {
            if (ReferenceEquals(rect, UIRoot) || !rect.Name.StartsWith(NodePrefix, StringComparison.Ordinal))
                continue;
            if (!_uiNodeList.TryAdd(rect.Name, rect))
                throw new InvalidOperationException("Two UI nodes are named '" + rect.Name + "'.");
            // Stands for the project's sorting layers: one per node, drawn in hierarchy order.
            SortingLayer.Add(rect.Name);
        }
        SetNodePadding();
    }

    /// <summary>Loads the window "UI/" + <paramref name="uiPath"/> and stretches it over a node.</summary>
    public async CTask<SceneObject> LoadUI(string uiPath, string uiNode)
    {
        int slash = uiPath.LastIndexOf('/');
        string assetName = slash < 0 ? uiPath : uiPath[(slash + 1)..];
        SceneObject window = await Mgr.Assetbundle.LoadPrefab("UI/" + uiPath, assetName);
        await RoutineBase.WaitForNextFrame();
        window.Transform.SetParent(_GetUINode(uiNode), false);
        if (window.Transform is RectTransform rect)
            rect.StretchToParent();
        return window;
    }

    /// <summary>
    /// Hides a window while it is built: drawn at alpha 0 (so its textures reach the GPU and its
    /// glyphs are loaded) and not hit by pointers. <see cref="ShowWhenReady"/> shows it again.
    /// </summary>
    public static CanvasGroup Hide(SceneObject window)
    {
        CanvasGroup group = window.GetComponent<CanvasGroup>() ?? window.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        return group;
    }

    /// <summary>
    /// Waits while a window hidden by <see cref="Hide"/> is drawn unseen until every image it shows
    /// has been drawn once (uploaded) and no glyph it asked for is still loading, then shows it in
    /// the same frame: the caller starts its fade-in before the next draw.
    /// </summary>
    public async CTask ShowWhenReady(SceneObject window)
    {
        FontMetrics metrics = SceneObject.World.FontMetrics;
        // One draw puts the window's textures on the GPU and queues the glyphs its texts lack.
        await RoutineBase.WaitForNextFrame();
        for (int frame = 0; frame < ReadyFrameLimit && metrics.HasPendingGlyphs; frame++)
            await RoutineBase.WaitForNextFrame();
        // The texts lay out again with the loaded glyphs in the next walk; that draw is unseen too.
        await RoutineBase.WaitForNextFrame();
        if (window.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
        }
    }

    /// <summary>The node of that name, looked up below the root and remembered; the root when there is none.</summary>
    public RectTransform _GetUINode(string node)
    {
        if (_uiNodeList.TryGetValue(node, out RectTransform? known))
            return known;
        RectTransform? found = UIRoot is null ? null : UIRoot.Find(node) as RectTransform;
        if (found is null)
        {
            CLog.Error("未找到UI节点:" + node);
            // Before the root exists there is nothing to map the name to (null); ask again later.
            if (UIRoot is null)
                return null!;
            found = UIRoot;
        }
        _uiNodeList[node] = found;
        return found;
    }

    /// <summary>Plays an open or close animation; completes when its time has passed.</summary>
    public async CTask UIAnim(SceneObject target, EUIAnim anim)
    {
        switch (anim)
        {
            case EUIAnim.FadeIn:
            case EUIAnim.FadeOut:
                List<Graphic> graphics = target.GetComponentsInChildren<Graphic>();
                for (int i = graphics.Count - 1; i >= 0; i--)
                {
                    Tween fade = graphics[i].TweenAlpha(0f, FadeSeconds);
                    if (anim == EUIAnim.FadeIn)
                        fade.From();
                }
                await RoutineBase.WaitForSeconds(FadeSeconds);
                break;
            case EUIAnim.ScaleIn:
                target.Transform.TweenScale(0f, ScaleInSeconds).SetEase(Ease.OutBack).From();
                await RoutineBase.WaitForSeconds(ScaleInSeconds);
                break;
            case EUIAnim.ScaleOut:
                target.Transform.TweenScale(0f, ScaleOutSeconds).SetEase(Ease.InBack);
                await RoutineBase.WaitForSeconds(ScaleOutSeconds);
                break;
        }
    }

    /// <summary>Insets every node by the cut-out heights: clear of the top and bottom cut-outs.</summary>
    public void SetNodePadding()
    {
        foreach (RectTransform node in _uiNodeList.Values)
        {
            // Names that were not found map to the root, which stays stretched over the canvas:
            // padding it as well would pad every node twice.
            if (node == null || ReferenceEquals(node, UIRoot))
                continue;
            node.OffsetMax = new Vector2(0, -CutoutsHeight);
            node.OffsetMin = new Vector2(0, CutoutsBottonHeight);
        }
    }

    /// <summary>Extends a background inside a padded node back out to the screen edges.</summary>
    public void SetUIBgPadding(RectTransform? rect)
    {
        if (rect == null)
            return;
        rect!.OffsetMax = new Vector2(0, CutoutsHeight);
        rect.OffsetMin = new Vector2(0, -CutoutsBottonHeight);
    }

    /// <summary>Re-reads every language text under the canvas, after a language change.</summary>
    public void RefreshLang()
    {
        if (canvas == null)
            return;
        List<UILangText> texts = canvas.SceneObject.GetComponentsInChildren<UILangText>();
        for (int i = texts.Count - 1; i >= 0; i--)
            texts[i].Refresh();
    }
}

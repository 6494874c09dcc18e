using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// The root of a UI hierarchy. A root canvas (and a nested one with override sorting) is a unit of
/// draw order, sorted by sorting layer then sorting order; a nested canvas without override
/// sorting draws inline with its parent. A screen-space root canvas drives its own rectangle to
/// cover the screen at its scale factor.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode renderMode;
    private Camera? worldCamera;
    private int sortingOrder;
    private bool overrideSorting;
    private int sortingLayerId;
    private float scaleFactor = 1f;

    public RenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; MarkUIChanged(); }
    }

    public Camera? WorldCamera
    {
        get => worldCamera;
        set { worldCamera = value; MarkUIChanged(); }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set { if (sortingOrder != value) { sortingOrder = value; MarkUIChanged(); } }
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set { if (overrideSorting != value) { overrideSorting = value; MarkUIChanged(); } }
    }

    public int SortingLayerID
    {
        get => sortingLayerId;
        set { if (sortingLayerId != value) { sortingLayerId = value; MarkUIChanged(); } }
    }

    /// <summary>The sorting layer's name; an unknown name selects the default layer.</summary>
    public string SortingLayerName
    {
        get => SceneObject.World.SortingLayers.IDToName(sortingLayerId);
        set => SortingLayerID = SceneObject.World.SortingLayers.NameToID(value);
    }

    /// <summary>Canvas units to screen pixels; set by a canvas scaler when there is one.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 0 ? value : 1f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Distance of a screen-space camera canvas in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                    return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = ParentCanvas; p is not null; p = p.ParentCanvas)
                c = p;
            return c;
        }
    }

    /// <summary>The canvas that decides this one's place in the draw order.</summary>
    internal bool IsSortUnit => overrideSorting || IsRootCanvas;

    /// <summary>Where this canvas sorts against other canvases and renderers (<see cref="SortingLayer.SortKey"/>).</summary>
    public long SortKey => SceneObject.World.SortingLayers.SortKey(sortingLayerId, sortingOrder);

    /// <summary>The camera through which this canvas's world space reaches the screen; null means world units are pixels.</summary>
    internal Camera? ScreenCamera => renderMode switch
    {
        RenderMode.ScreenSpaceCamera => worldCamera,
        RenderMode.WorldSpace => worldCamera ?? Camera.MainOf(SceneObject.World),
        _ => null,
    };

    /// <summary>The camera for events on this canvas (null for overlay canvases).</summary>
    public Camera? EventCamera => renderMode == RenderMode.ScreenSpaceOverlay ? null : ScreenCamera;

    /// <summary>Lays a screen-space root canvas over the whole screen; changes nothing when it already is.</summary>
    internal void DriveScreenRect(float scale)
    {
        if (renderMode == RenderMode.WorldSpace)
            return;
        ScaleFactor = scale;
        RectTransform rt = RectTransform;
        ScreenState screen = SceneObject.World.Screen;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        Camera? cam = ScreenCamera;
        float worldScale = scale;
        var position = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0);
        if (cam is not null)
        {
            worldScale = scale * 2f * cam.OrthographicSize / screen.Height;
            Vector3 cp = cam.Transform.Position;
            position = new Vector3(cp.X, cp.Y, cp.Z + PlaneDistance);
        }
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var scale3 = new Vector3(worldScale, worldScale, 1f);
        if (rt.LocalScale != scale3) rt.LocalScale = scale3;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        // A root canvas under a plain object (a tool's overlay) still covers the screen, wherever its parent is.
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != position) rt.LocalPosition = position;
        }
        else if (rt.Position != position)
        {
            rt.Position = position;
        }
    }

    protected override void Awake()
    {
        if (Transform is not global::Velk.Engine.RectTransform)
            throw new InvalidOperationException($"Canvas '{Name}' needs a rectangle transform; create its object with SceneObject.Create<RectTransform>.");
    }

    protected override void OnEnable()
    {
        ((global::Velk.Engine.RectTransform)Transform).CanvasHere = this;
        SceneObject.World.UI.AddCanvas(this);
        MarkUIChanged();
    }

    protected override void OnDisable()
    {
        if (Transform is global::Velk.Engine.RectTransform rt && ReferenceEquals(rt.CanvasHere, this))
            rt.CanvasHere = null;
        SceneObject.World.UI.RemoveCanvas(this);
        MarkUIChanged();
    }
}

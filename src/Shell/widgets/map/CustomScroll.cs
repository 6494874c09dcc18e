using System.Numerics;
using Velk;
using Velk.Engine;

/// <summary>
/// A scroll view whose drag, zoom and background work is done by callbacks hot-fix code installs:
/// each frame (unless locked) the drag callback while dragging is enabled, the zoom callback while
/// zooming is enabled, then the update callback; after the view's own movement, the background one.
/// </summary>
public class CustomScroll : ScrollRect
{
    public bool IsLock;
    public bool _enableDrag = true;
    public bool _enableZoom = true;

    /// <summary>The screen in canvas units: the reference width, and the height at the screen's aspect.</summary>
    public Vector2 screenSize;

    public Action? BGMoveAction;
    public Action? DragAction;
    public Action? ZoomAction;
    public Action? UpdateAction;
    public RectTransform? imgFarBG;
    public RectTransform? imgCloseBG;

    /// <summary>Dragging allowed; setting it also allows or forbids both scroll directions.</summary>
    public bool EnableDrag
    {
        get => _enableDrag;
        set
        {
            _enableDrag = value;
            Horizontal = value;
            Vertical = value;
        }
    }

    public bool EnableZoom
    {
        get => _enableZoom;
        set => _enableZoom = value;
    }

    protected override void Awake()
    {
        CanvasScaler? scaler = (Mgr.UI != null ? Mgr.UI.canvas : null)?.GetComponent<CanvasScaler>()
            ?? GetComponentInParent<CanvasScaler>();
        float width = scaler?.ReferenceResolution.X ?? Screen.Width;
        screenSize = new Vector2(width, Screen.Width > 0 ? width * Screen.Height / Screen.Width : width);
    }

    protected override void Update()
    {
        if (IsLock)
            return;
        if (EnableDrag)
            DragAction?.Invoke();
        if (EnableZoom)
            ZoomAction?.Invoke();
        UpdateAction?.Invoke();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        BGMoveAction?.Invoke();
    }
}

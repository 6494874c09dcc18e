using System.Collections;
using System.Numerics;
using Velk.Engine;

/// <summary>
/// A scroll view for large maps: zoom limits with a spring back into range, a zoom anchor that
/// stays put while the scale changes, two parallax background layers, moving the content until a
/// target is fully visible, and zooming onto a target and back. The pinch gesture itself belongs
/// to the view's user (<see cref="MapPinchZoom"/> is one), through <see cref="GetTargetPos"/>,
/// <see cref="distance"/> and <see cref="NewDistance"/>.
/// </summary>
public class MapScrollRect : ScrollRect
{
    /// <summary>Called with the content's new scale while it springs back into range.</summary>
    public delegate void ZoomDelegate(Vector3 scale);

    private const float SpringSpeed = 5f;
    private const int HoldFrames = 10;

    public float MinScale = 1;
    public float MaxScale = 2;
    public float scaleOffset = 0.2f;
    public float MaxScaleOffces;
    public float MinScaleOffces;
    public float scaleUnit = 0.005f;
    public float autoInitSpeed = SpringSpeed;
    public bool IsInitScale;
    public bool IsStartScale;
    public float distance;
    public float NewDistance;
    public RectTransform? anchorsPoint;
    public Vector3 WorldPos;
    public bool IsEnabledDrag = true;
    public bool IsLock;
    public bool IsLookAt;
    public Vector3 LookAtBeforeConnetPos;
    public Vector3 LookAtBeforeConnetScale;
    public int touchNum;
    public RectTransform? visualArea;
    public Vector2[] WorldPosVisualArea = { new(-2.7f, -5.1f), new(2.6f, 4.8f) };
    public bool IsReadVisualAreaPos;

    /// <summary>Seconds: [0] moving to a target, [1] the look-at zoom and its return.</summary>
    public float[] times = { 0.5f, 0.5f };

    public ZoomDelegate? _zoomCallBack;
    public RectTransform? Vista;
    public RectTransform? CloseShot;
    public Vector2 VistaPos;
    public Vector2 CloseShotPos;
    public float VistaMoveSpeed = 0.3f;
    public float CloseShotMoveSpeed = 3.3f;

    protected override void Awake()
    {
        MaxScaleOffces = MaxScale + scaleOffset;
        MinScaleOffces = MinScale - scaleOffset;
        anchorsPoint = Content?.Find("anchorsPoint") as RectTransform;
        if (anchorsPoint == null)
        {
            EngineLog.Error("请设置锚点");
            Enabled = false;
            return;
        }
        if (Vista != null)
            VistaPos = Vista.AnchoredPosition;
        if (CloseShot != null)
            CloseShotPos = CloseShot.AnchoredPosition;
    }

    /// <summary>Allows (true) or forbids both scroll directions.</summary>
    public void FrozenScrollRect(bool i)
    {
        Horizontal = i;
        Vertical = i;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsEnabledDrag)
            return;
        ReleaseLookAt();
        FrozenScrollRect(true);
        if (Input.TouchCount < 2)
            base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!IsEnabledDrag || IsLookAt)
            return;
        if (Input.TouchCount >= 2)
        {
            // No scrolling while pinching.
            touchNum = Input.TouchCount;
            return;
        }
        if (Input.TouchCount == 1 && touchNum >= 2)
        {
            // A finger was lifted: start again from where the other one is, so the content does not jump.
            touchNum = 1;
            base.OnBeginDrag(eventData);
            return;
        }
        base.OnDrag(eventData);
    }

    // The wheel zooms a map (through its pinch user) rather than scrolling it.
    public override void OnScroll(PointerEventData eventData)
    {
    }

    protected override void Update()
    {
        if (Content == null || anchorsPoint == null)
            return;
        autoInitSpeed = 0;
        float scale = Content.LocalScale.X;
        if (scale > MaxScale)
        {
            IsInitScale = true;
            autoInitSpeed = -SpringSpeed;
        }
        else if (scale < MinScale)
        {
            IsInitScale = true;
            autoInitSpeed = SpringSpeed;
        }
        else
        {
            // In range: a spring that is still marked running has nothing left to do (a pinch
            // brought the scale back); left running it would hold the anchor against every drag.
            IsInitScale = false;
            MisplacedMovement();
            return;
        }
        float step = autoInitSpeed * scaleUnit;
        Vector3 s = Content.LocalScale + new Vector3(step, step, step);
        if (s.X >= MinScale && autoInitSpeed > 0)
        {
            s = new Vector3(MinScale, MinScale, MinScale);
            IsInitScale = false;
        }
        else if (s.X <= MaxScale && autoInitSpeed < 0)
        {
            s = new Vector3(MaxScale, MaxScale, MaxScale);
            IsInitScale = false;
        }
        Content.LocalScale = s;
        _zoomCallBack?.Invoke(s);
        MoveContent();
        MisplacedMovement();
    }

    /// <summary>Starts a two-finger zoom at two screen points: the anchor goes to their midpoint.</summary>
    public void GetTargetPos(Vector2 Pos01, Vector2 Pos02)
    {
        if (Content == null || anchorsPoint == null)
            return;
        Vector2 middle = Pos02 + (Pos01 - Pos02) / 2;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Content, middle, Camera.Main, out Vector2 local);
        anchorsPoint.AnchoredPosition = local;
        WorldPos = anchorsPoint.Position;
        IsStartScale = true;
        distance = Vector2.Distance(Pos01, Pos02);
    }

    /// <summary>Moves the content so that the anchor is back where the gesture started.</summary>
    public void MoveContent()
    {
        if (Content == null || anchorsPoint == null)
            return;
        Content.Position += WorldPos - anchorsPoint.Position;
    }

    /// <summary>Parallax: the far and near layers follow the content at their own speeds.</summary>
    public void MisplacedMovement()
    {
        if (Content == null || Vista == null || CloseShot == null)
            return;
        Vector2 p = Content.AnchoredPosition;
        float s = Content.LocalScale.X;
        Vista.AnchoredPosition = new Vector2((p.X + 654) / 2.84f, VistaPos.Y + Math.Abs(p.Y) * (VistaMoveSpeed / s) * -0.5f);
        CloseShot.AnchoredPosition = new Vector2((p.X + 654) / 5.28f, CloseShotPos.Y + Math.Abs(p.Y) * (CloseShotMoveSpeed / s) * -0.5f);
    }

    /// <summary>
    /// Moves the content just enough for <paramref name="target"/> to be inside the visible area,
    /// then calls <paramref name="moveEndAction"/>. Scrolling stays forbidden until the next drag
    /// begins or <see cref="FrozenScrollRect"/> allows it.
    /// </summary>
    public void MoveToTarget(RectTransform target, Action? moveEndAction)
    {
        if (Content == null)
            return;
        if (!IsReadVisualAreaPos && visualArea != null)
        {
            Vector2 size = visualArea.Rect.Size;
            WorldPosVisualArea = new[] { -size / 2, size / 2 };
            TransformPoint(WorldPosVisualArea, visualArea);
            IsReadVisualAreaPos = true;
        }
        FrozenScrollRect(false);
        Vector2 targetSize = target.Rect.Size;
        Vector3 p0 = target.TransformPoint(Vector3.Zero);
        Vector3 p1 = target.TransformPoint(new Vector3(targetSize, 0));
        Vector2 a0 = WorldPosVisualArea[0], a1 = WorldPosVisualArea[1];
        float dx = p0.X < a0.X ? a0.X - p0.X : 0;
        if (p1.X > a1.X)
            dx -= p1.X - a1.X;
        float dy = p0.Y < a0.Y ? a0.Y - p0.Y : 0;
        if (p1.Y > a1.Y)
            dy -= p1.Y - a1.Y;
        if (dx == 0 && dy == 0)
        {
            moveEndAction?.Invoke();
            return;
        }
        Tween move = Content.TweenMove(Content.Position + new Vector3(dx, dy, 0), times[0]);
        if (moveEndAction is not null)
            move.OnComplete(moveEndAction);
    }

    /// <summary>Zooms onto <paramref name="target"/> at <see cref="MaxScale"/>, bringing it to the middle of the screen.</summary>
    public void LookAt(RectTransform target)
    {
        if (Content == null || anchorsPoint == null)
            return;
        IsLookAt = true;
        FrozenScrollRect(true);
        anchorsPoint.Position = target.Position;
        LookAtBeforeConnetScale = Content.LocalScale;
        Content.LocalScale = new Vector3(MaxScale, MaxScale, MaxScale);
        Vector3 anchorAtMax = anchorsPoint.Position;
        Content.LocalScale = LookAtBeforeConnetScale;
        LookAtBeforeConnetPos = Content.Position;
        Content.TweenScale(MaxScale, times[1]);
        Vector3 centre = ScreenCentreInWorld(Content);
        Content.TweenMove(Content.Position - anchorAtMax + centre, times[1])
            .OnComplete(() => MMove(Content.AnchoredPosition));
    }

    /// <summary>Holds the content at <paramref name="pos"/> for ten frames, against the scroll view's own movement.</summary>
    public void MMove(Vector2 pos)
    {
        if (IsActiveAndEnabled)
            StartRoutine(Hold(pos));
    }

    private IEnumerator Hold(Vector2 pos)
    {
        for (int i = 0; i < HoldFrames; i++)
        {
            if (Content != null)
                Content.AnchoredPosition = pos;
            yield return null;
        }
    }

    /// <summary>
    /// The player takes a map that is zoomed onto a target (a drag, the wheel): the zoom ends where
    /// it stands, so the map answers at once instead of after a tap that undoes the zoom.
    /// </summary>
    public void ReleaseLookAt()
    {
        if (!IsLookAt || Content == null)
            return;
        IsLookAt = false;
        Content.KillTweens();
        StopAllRoutines();
    }

    /// <summary>Ends a look-at zoom: position and scale go back to what they were.</summary>
    public void UnLookAt()
    {
        if (!IsLookAt || Content == null)
            return;
        IsLookAt = false;
        Content.TweenMove(LookAtBeforeConnetPos, times[1]);
        Content.TweenScale(LookAtBeforeConnetScale, times[1]);
    }

    /// <summary>Replaces each point by the world position of that point in <paramref name="transform"/>'s space.</summary>
    public void TransformPoint(Vector2[] points, Transform transform)
    {
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 world = transform.TransformPoint(new Vector3(points[i], 0));
            points[i] = new Vector2(world.X, world.Y);
        }
    }

    public void TestLookAtOnClickBtn(RectTransform rect) => LookAt(rect);

    public void TestOnClickBtn(RectTransform rect) => MoveToTarget(rect, null);

    /// <summary>
    /// The middle of the screen (integer halves) in the world of the content's canvas: the pixel
    /// itself for an overlay canvas, through the canvas's camera otherwise.
    /// </summary>
    private static Vector3 ScreenCentreInWorld(RectTransform content)
    {
        var centre = new Vector2(Screen.Width / 2, Screen.Height / 2);
        Camera? camera = content.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;
        RectTransformUtility.ScreenPointToWorldPointInRectangle(content, centre, camera, out Vector3 world);
        return new Vector3(world.X, world.Y, 0);
    }
}

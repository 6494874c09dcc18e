using System.Collections;
using System.Numerics;
using Velk.Engine;

/// <summary>
/// Walks a sprite character back and forth along a polyline forever: one looping path tween,
/// forwards then backwards, with one of four diagonal walks per segment (the sprite's horizontal
/// flip and the animator's integer "Move": 0 and 1 walk, 2 and 3 idle), optionally idling 3 or 4
/// seconds at each end.
/// </summary>
public class PathGim : Behaviour
{
    private const string MoveParameter = "Move";

    /// <summary>The path, in the character's parent space.</summary>
    public Vector3[] WayPoint = Array.Empty<Vector3>();

    /// <summary>Seconds for one pass from the first to the last waypoint.</summary>
    public float MoveTime;

    public MoveType moveType;

    /// <summary>Entry i is the direction from waypoint i to waypoint i + 1.</summary>
    public AniType[] aniTypeArry = Array.Empty<AniType>();

    /// <summary>The current pass runs from the last waypoint back to the first.</summary>
    public bool reverse;

    public Transform? soldier;
    public SpriteRenderer? spRender;
    public Animator? animator;
    public PathTween? tween;
    public bool isStart = true;
    public int nowIndex;

    /// <summary>The direction the last walking animation shows, for inspection.</summary>
    public AniType testType;

    public void SetData(bool _reverse, Vector3[] _WayPoint, float _MoveTime, MoveType _moveType, AniType[] _aniTypeArry)
    {
        reverse = _reverse;
        WayPoint = _WayPoint;
        MoveTime = _MoveTime;
        moveType = _moveType;
        aniTypeArry = _aniTypeArry;
    }

    /// <summary>Attaches the character and starts walking.</summary>
    public void SetAni(Transform obj)
    {
        soldier = obj;
        spRender = obj.GetComponent<SpriteRenderer>() ?? obj.GetComponentInChildren<SpriteRenderer>();
        animator = obj.GetComponent<Animator>() ?? obj.GetComponentInChildren<Animator>();
        tween?.Kill();
        if (WayPoint.Length == 0)
            return;
        tween = obj.TweenLocalPath(WayPoint, MoveTime);
        tween.SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(OnPassEnd);
        tween.OnWaypointChange(OnWaypointChange);
    }

    public void SetMoveAni(AniType type, bool back)
    {
        (bool? flip, int move, AniType shown) = Walk(type, back);
        if (flip is { } f && spRender != null)
            spRender.FlipX = f;
        if (animator != null)
            animator.SetInteger(MoveParameter, move);
        testType = shown;
    }

    public void SetIdleState(AniType type, bool back)
    {
        (bool? flip, int move, _) = Walk(type, back);
        if (flip is { } f && spRender != null)
            spRender.FlipX = f;
        if (animator != null)
            animator.SetInteger(MoveParameter, flip is null ? 0 : move + 2);
    }

    public void OnWaypointChange(int index)
    {
        nowIndex = index;
        if (isStart)
        {
            isStart = false;
            SetMoveAni(Segment(index), false);
            return;
        }
        if (index <= 0 || index >= WayPoint.Length - 1)
            return;
        if (reverse)
            SetMoveAni(Segment(index - 1), true);
        else
            SetMoveAni(Segment(index), false);
    }

    /// <summary>Stops walking; after <paramref name="seconds"/> of game time (when above 0) it walks on by itself.</summary>
    public void Pause(float seconds)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        tween?.Pause();
        if (seconds > 0)
            StartRoutine(ResumeAfter(seconds));
    }

    public void Resume()
    {
        if (reverse)
            SetMoveAni(Segment(nowIndex - 1), true);
        else
            SetMoveAni(Segment(nowIndex), false);
        tween?.Play();
    }

    private IEnumerator ResumeAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Resume();
    }

    private void OnPassEnd()
    {
        if (moveType == MoveType.Back)
        {
            if (!reverse)
                SetMoveAni(Segment(nowIndex - 1), true);
            else
                SetMoveAni(Segment(nowIndex), false);
        }
        else
        {
            SetIdleState(Segment(nowIndex), reverse);
            Pause(RandomSource.Range(3, 5));
        }
        reverse = !reverse;
    }

    /// <summary>
    /// The direction of segment <paramref name="index"/>. At the last waypoint there is no segment
    /// ahead (the array has one entry fewer than the path): the last segment stands for it.
    /// Without any entry, a value outside the four directions (which changes no flip).
    /// </summary>
    private AniType Segment(int index) =>
        aniTypeArry.Length == 0 ? (AniType)(-1) : aniTypeArry[Math.Clamp(index, 0, aniTypeArry.Length - 1)];

    /// <summary>Flip (null: leave it), walking "Move" value and the direction it shows, per the walking table.</summary>
    private static (bool? Flip, int Move, AniType Shown) Walk(AniType type, bool back) => type switch
    {
        AniType.LeftDown => (false, back ? 1 : 0, back ? AniType.RightUp : type),
        AniType.LeftUp => (true, back ? 0 : 1, back ? AniType.RightDown : type),
        AniType.RightDown => (true, back ? 1 : 0, back ? AniType.LeftUp : type),
        AniType.RightUp => (false, back ? 0 : 1, back ? AniType.LeftDown : type),
        _ => (null, 0, type),
    };
}

/*
 * Builds tweens whose accessors close over the animated object. ValueTween reads its start value
 * once, on construction, and then queues itself, so the returned tween needs no start call and is
 * only configured further. The object passed as target is also the key by which KillTweens finds
 * the tween again.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>The tweens the UI and widgets use, as calls on what they animate.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// These shared lerps leave t unclamped so that back curves can overshoot: from 0 to 10 at t =
    /// 1.1 gives 11.
    /// </summary>
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;

    /// <summary>
    /// The target is the graphic itself, so KillTweens on its transform leaves this tween running.
    /// </summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        new ValueTween<float>(graphic, () => graphic.Alpha, a => graphic.Alpha = a, to, duration, LerpFloat);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        new ValueTween<Vector3>(transform, () => transform.LocalScale, s => transform.LocalScale = s, to, duration, LerpVector3);

    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        transform.TweenScale(new Vector3(to, to, to), duration);

    public static Tween TweenFill(this Image image, float to, float duration) =>
        new ValueTween<float>(image, () => image.FillAmount, f => image.FillAmount = f, to, duration, LerpFloat);

    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration) =>
        new ValueTween<Vector3>(transform, () => transform.LocalPosition, p => transform.LocalPosition = p, to, duration, LerpVector3);

    /// <summary>Moves the world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) =>
        new ValueTween<Vector3>(transform, () => transform.Position, p => transform.Position = p, to, duration, LerpVector3);

    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 to, float duration) =>
        new ValueTween<Vector2>(rect, () => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration, LerpVector2);

    /// <summary>
    /// Returns the derived type so OnWaypointChange can be chained; call that first, because
    /// SetEase and the other setters return Tween.
    /// </summary>
    public static PathTween TweenLocalPath(this Transform transform, Vector3[] points, float duration) =>
        new(transform, points, duration);

    /// <summary>Kills the tweens of this target (a graphic, transform, image...); returns how many.</summary>
    public static int KillTweens(this object target, bool complete = false)
    {
        World? world = (target as Component)?.SceneObject.World ?? World.Current;
        // Looks the system up without installing it, so a world that never had a tween gains none
        // and the result is 0.
        return world?.FindSystem<TweenSystem>()?.KillOf(target, complete) ?? 0;
    }
}

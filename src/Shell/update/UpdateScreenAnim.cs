using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// The three window animations the update screen plays (dialog scale in and out, screen fade
/// out), with the timings of the UI manager's standard ones. The screen exists before the UI
/// manager is built, so it carries its own copy; the tweens run on their own and the routine
/// completes when the animation time has passed.
/// </summary>
public static class UpdateScreenAnim
{
    public const float FadeSeconds = 0.5f;
    public const float ScaleInSeconds = 0.5f;
    public const float ScaleOutSeconds = 0.3f;

    /// <summary>Every graphic of the target and its active children fades to alpha 0.</summary>
    public static async CTask FadeOut(SceneObject target)
    {
        List<Graphic> graphics = target.GetComponentsInChildren<Graphic>();
        for (int i = graphics.Count - 1; i >= 0; i--)
            graphics[i].TweenAlpha(0f, FadeSeconds);
        await RoutineBase.WaitForSeconds(FadeSeconds);
    }

    /// <summary>Scales the target up from 0 to its current scale, overshooting a little.</summary>
    public static async CTask ScaleIn(SceneObject target)
    {
        target.Transform.TweenScale(0f, ScaleInSeconds).SetEase(Ease.OutBack).From();
        await RoutineBase.WaitForSeconds(ScaleInSeconds);
    }

    /// <summary>Scales the target down to 0, pulling back first.</summary>
    public static async CTask ScaleOut(SceneObject target)
    {
        target.Transform.TweenScale(0f, ScaleOutSeconds).SetEase(Ease.InBack);
        await RoutineBase.WaitForSeconds(ScaleOutSeconds);
    }
}

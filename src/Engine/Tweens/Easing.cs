/*
 * Maps linear progress to eased progress with one formula per curve; Tween evaluates it for each
 * value it applies. The input is not clamped, and an undefined Ease value falls back to linear.
 */
namespace Velk.Engine;

/// <summary>Easing curves: progress 0..1 to eased progress (back curves leave 0..1 on the way).</summary>
public static class Easing
{
    /// <summary>How far the back curves overshoot (about 10%).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = BackOvershoot;
        const float c2 = c1 * 1.525f;
        // Since c3 - c1 is 1, InBack ends at 1 and OutBack starts at 1 - c3 + c1 = 0.
        const float c3 = c1 + 1f;
        // InOut curves switch formula at 0.5, where both halves agree: InOutQuad gives 2 * 0.25 =
        // 0.5 and 1 - 1 / 2 = 0.5.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            _ => t,
        };
    }
}

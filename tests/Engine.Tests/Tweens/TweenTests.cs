/*
 * Runs tweens on an Image in a headless host with 0.1 s frames and compares the values after a
 * counted number of frames with ones worked out by hand. Setup builds both, and each test disposes
 * the host through its using block. Between them the tests cover easing, reversal, loops, delay,
 * pausing, killing, time scale and paths.
 */
using System.Numerics;

namespace Velk.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The host comes first because the image is
    /// created without being given a world.
    /// </summary>
    private static (HeadlessHost Host, Image Image) Setup()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        Image image = SceneObject.Create<RectTransform>("img").AddComponent<Image>();
        return (host, image);
    }

    /// <summary>
    /// The back eases leave the range from 0 to 1: halfway, InBack is still behind the start at
    /// -8.77 of 100, and OutBack is already past the end at 108.77.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void EasesOverTheDuration(Ease ease, float halfway)
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            Tween t = image.RectTransform.TweenAnchorPos(new Vector2(100, 0), 1f).SetEase(ease);
            host.StepFrames(5);
            Assert.Equal(100 * halfway, image.RectTransform.AnchoredPosition.X, 2);
            host.StepFrames(5);
            Assert.Equal(100, image.RectTransform.AnchoredPosition.X, 4);
            Assert.True(t.IsComplete);
        }
    }

    [Fact]
    public void BackEaseOutOvershootsThenSettles()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            image.Transform.TweenScale(2f, 1f).SetEase(Ease.OutBack);
            float max = 0;
            for (int i = 0; i < 10; i++)
            {
                host.Step();
                // The overshoot is over before the tween ends, so the largest value has to be
                // collected frame by frame.
                max = Math.Max(max, image.Transform.LocalScale.X);
            }
            Assert.True(max > 2f);
            // Compared without tolerance: the last frame must set the end value itself, not
            // something near it.
            Assert.Equal(new Vector3(2, 2, 2), image.Transform.LocalScale);
        }
    }

    [Fact]
    public void AReversedTweenJumpsToTheEndValueAndComesBack()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            image.Alpha = 0.8f;
            int completed = 0;
            image.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear).From().OnComplete(() => completed++);
            // No frame has run yet: From swaps the ends and applies the new start at once.
            Assert.Equal(0f, image.Alpha);
            host.StepFrames(2);
            // After 0.2 s of 0.5 s the alpha is 0.4 of the way from 0 back to 0.8, which is 0.32.
            Assert.Equal(0.32f, image.Alpha, 4);
            host.StepFrames(3);
            Assert.Equal(0.8f, image.Alpha, 4);
            Assert.Equal(1, completed);
            // Frames after the end must not report completion again.
            host.StepFrames(3);
            Assert.Equal(1, completed);
        }
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            int steps = 0, completed = 0;
            image.RectTransform.TweenAnchorPos(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear)
                .SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completed++);
            host.StepFrames(5);
            Assert.Equal(100, image.RectTransform.AnchoredPosition.X, 3);
            host.StepFrames(2);
            // Two frames into the way back are 0.4 of it: 100 - 40 = 60.
            Assert.Equal(60, image.RectTransform.AnchoredPosition.X, 3);
            host.StepFrames(3);
            Assert.Equal(0, image.RectTransform.AnchoredPosition.X, 3);
            // The way there and the way back count as one loop each, so two loops give two steps
            // and a single completion, at the starting point.
            Assert.Equal((2, 1), (steps, completed));
        }
    }

    [Fact]
    public void PauseHoldsPlayResumesKillStops()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            bool completed = false;
            Tween t = image.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
            host.StepFrames(3);
            t.Pause();
            host.StepFrames(5);
            Assert.Equal(3, image.Transform.LocalPosition.X, 3);
            t.Play();
            host.StepFrames(2);
            // The five paused frames don't count: 3 frames before and 2 after make 0.5 s, or 5 of
            // 10 units.
            Assert.Equal(5, image.Transform.LocalPosition.X, 3);
            t.Kill();
            host.StepFrames(10);
            // Kill leaves the value where it was; it neither jumps to the end nor reports
            // completion.
            Assert.Equal(5, image.Transform.LocalPosition.X, 3);
            Assert.False(completed);
            Assert.False(t.IsActive);
        }
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            // At scale 0 scaled time stands still, so only the fill, which runs on unscaled time,
            // gets halfway in 0.5 s.
            host.World.Time.TimeScale = 0f;
            image.TweenFill(0f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
            image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
            host.StepFrames(5);
            Assert.Equal(0.5f, image.FillAmount, 3);
            Assert.Equal(1f, image.Alpha);
        }
    }

    [Fact]
    public void ATweenOfADestroyedObjectIsKilled()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            Tween t = image.TweenAlpha(0f, 1f);
            host.Step();
            EngineObject.Destroy(image.SceneObject);
            // The tween is checked after one more frame; it must then be inactive without counting
            // as complete.
            host.Step();
            Assert.False(t.IsActive);
            Assert.False(t.IsComplete);
        }
    }

    /// <summary>
    /// Path positions are sums of float steps, so they are compared by distance with a small
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void APathLoopsBackAndForthReportingEachWaypoint()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            var points = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 10, 0) };
            var reached = new List<int>();
            int passes = 0;
            // Two equal tweens move the same transform, one counting passes and the other
            // collecting waypoints. They run in step and write the same position, so they don't
            // disturb each other.
            image.Transform.TweenLocalPath(points, 1f).SetLoops(-1, LoopType.Yoyo)
                .OnStepComplete(() => passes++);
            ((PathTween)image.Transform.TweenLocalPath(points, 1f).SetLoops(-1, LoopType.Yoyo)).OnWaypointChange(reached.Add);
            host.StepFrames(5);
            Near(new Vector3(10, 0, 0), image.Transform.LocalPosition);
            host.StepFrames(5);
            Near(new Vector3(10, 10, 0), image.Transform.LocalPosition);
            host.StepFrames(3);
            // The path is 20 units long and takes 1 s, so 0.3 s into the way back is 6 units from
            // its end: 10 - 6 = 4 on Y.
            Near(new Vector3(10, 4, 0), image.Transform.LocalPosition);
            host.StepFrames(17);
            // 30 frames are three passes: 0, 1, 2, then back over 1 to 0, then 1, 2. The point
            // where the path turns is reported once, not once for each pass.
            Assert.Equal(new[] { 0, 1, 2, 1, 0, 1, 2 }, reached);
            Assert.Equal(3, passes);
        }
    }

    [Fact]
    public void ADelayedTweenWaitsAndKillTweensStopsOnlyItsTargetsTweens()
    {
        (HeadlessHost host, Image image) = Setup();
        using (host)
        {
            Image other = SceneObject.Create<RectTransform>("other").AddComponent<Image>();
            Tween delayed = image.RectTransform.TweenAnchorPos(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.3f);
            host.StepFrames(3);
            // The delay takes the first three frames, so nothing has moved; three more are 0.3 s
            // of 0.5 s, giving 60.
            Assert.Equal(0, image.RectTransform.AnchoredPosition.X, 3);
            host.StepFrames(3);
            Assert.Equal(60, image.RectTransform.AnchoredPosition.X, 1);
            host.StepFrames(3);
            // The delay and the duration add up to 0.8 s, and nine frames are 0.9 s.
            Assert.True(delayed.IsComplete);

            image.TweenAlpha(0f, 1f);
            image.Transform.TweenScale(2f, 1f);
            Tween kept = other.TweenAlpha(0f, 1f);
            // KillTweens returns how many it stopped. The alpha and scale tweens make 2; the
            // finished move adds nothing, and the other image's tween runs on.
            Assert.Equal(2, image.KillTweens() + image.Transform.KillTweens());
            Assert.True(kept.IsActive);
        }
    }
}

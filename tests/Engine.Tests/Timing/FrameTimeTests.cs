/*
 * Checks the frame clock in two ways: through the static `Time` façade on a headless host with
 * fixed steps, and through a `World` driven by a hand-advanced `SteppedClock`. In the second way
 * the clock must be advanced before `RunFrame`, because the frame takes its delta from how far the
 * clock has moved.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Timing;

public class FrameTimeTests
{
    [Fact]
    public void ScaledAndUnscaledTimeFollowTheSteppedClock()
    {
        using var host = new HeadlessHost(frameSeconds: 0.5);
        host.Step();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.5f, Time.DeltaTime);
        Time.TimeScale = 2f;
        host.Step();
        Assert.Equal(1.0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
        // The scale applies from the frame after it is set: 0.5 at scale 1 plus 1.0 at scale 2
        // makes 1.5, while the unscaled sum stays 0.5 + 0.5.
        Assert.Equal(1.5f, Time.TimeSinceStart);
        Assert.Equal(1.0f, Time.UnscaledTimeSinceStart);
        host.Clock.Advance(0.25);
        // No frame ran after the advance, so real time reads the clock itself: 1.0 + 0.25.
        Assert.Equal(1.25f, Time.RealTimeSinceStart);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void StepSecondsRunsWholeFramesUntilTheTimeHasPassed()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        host.StepSeconds(1.0);
        // Ten double additions of 0.1 end just below 1.0, so a plain running sum would ask for an
        // eleventh frame; exactly ten are required.
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void TheScaledDeltaIsClampedAndTheUnscaledOneStaysReal()
    {
        var clock = new SteppedClock();
        var world = new World(clock);
        Assert.Equal(FrameTime.DefaultMaxDeltaTime, world.Time.MaxDeltaTime);
        world.Time.TimeScale = 2f;

        clock.Advance(3.0); // window creation and scene loading before the first frame
        world.RunFrame();
        Assert.Equal((3f, 0.5f), (world.Time.UnscaledDeltaTime, world.Time.DeltaTime));

        clock.Advance(0.1);
        world.RunFrame();
        Assert.Equal((0.1f, 0.2f), (world.Time.UnscaledDeltaTime, world.Time.DeltaTime));
        Assert.Equal(3.1f, world.Time.UnscaledTime, 0.0001f);
        // Scaled time sums the clamped deltas, 0.5 + 0.2, so the long first frame leaves no trace
        // of its 3 seconds here.
        Assert.Equal(0.7f, world.Time.Time, 0.0001f);
        Assert.Equal(3.1f, world.Time.RealTimeSinceStart);

        world.Time.MaxDeltaTime = double.PositiveInfinity;
        clock.Advance(3.0);
        world.RunFrame();
        // Without a finite maximum the full 3 seconds are scaled: 3 x 2 = 6.
        Assert.Equal((3f, 6f), (world.Time.UnscaledDeltaTime, world.Time.DeltaTime));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.MaxDeltaTime = 0);
    }
}

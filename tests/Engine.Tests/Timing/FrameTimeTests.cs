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
        Assert.Equal(1.5f, Time.TimeSinceStart);
        Assert.Equal(1.0f, Time.UnscaledTimeSinceStart);
        host.Clock.Advance(0.25);
        Assert.Equal(1.25f, Time.RealTimeSinceStart);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void StepSecondsRunsWholeFramesUntilTheTimeHasPassed()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        host.StepSeconds(1.0);
        Assert.Equal(10, Time.FrameCount);
    }
}

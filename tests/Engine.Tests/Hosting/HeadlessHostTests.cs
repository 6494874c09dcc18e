/*
 * Checks the host's two ways of running frames until background work is done: StepUntilIdle, which
 * returns the number of frames it took, and RunUntil, which stops on a condition or a frame limit.
 * Completed callbacks are delivered within frames, so work started by a callback needs a further
 * frame.
 */
namespace Velk.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void StepUntilIdleRunsUntilChainedBackgroundWorkIsDelivered()
    {
        using var host = new HeadlessHost();
        int? second = null;
        BackgroundOperation<int> first = BackgroundOperation<int>.Start(() => 20);
        first.Completed += _ =>
        {
            BackgroundOperation<int> next = BackgroundOperation<int>.Start(() => first.Result + 1);
            next.Completed += _ => second = next.Result;
        };

        int frames = host.StepUntilIdle();

        Assert.Equal(21, second);
        // Frame 1 delivers 20 and starts the second operation, frame 2 delivers 21. With nothing
        // left, the next call runs no frame.
        Assert.Equal(2, frames);
        Assert.Equal(0, host.StepUntilIdle());
    }

    [Fact]
    public void StepUntilIdleThrowsWhenWorkKeepsStarting()
    {
        using var host = new HeadlessHost();
        // Each completion starts another operation, so the host never becomes idle and only the
        // frame limit ends the call.
        void Again() => BackgroundOperation<int>.Start(() => 0).Completed += _ => Again();
        Again();

        TimeoutException e = Assert.Throws<TimeoutException>(() => host.StepUntilIdle(maxFrames: 5));
        Assert.Contains("after 5 frames", e.Message);
        Assert.Equal(5, host.World.Time.FrameCount);
    }

    [Fact]
    public void RunUntilWaitsForBackgroundWorkBetweenFramesAndReportsTheBound()
    {
        using var host = new HeadlessHost();
        BackgroundOperation<int> op = BackgroundOperation<int>.Start(() => 7);

        Assert.True(host.RunUntil(() => op.IsDone, maxFrames: 1));
        Assert.Equal(7, op.Result);
        Assert.False(host.RunUntil(() => false, maxFrames: 3));
        // One frame for the finished operation plus the three that the second call used up.
        Assert.Equal(4, host.World.Time.FrameCount);
    }
}

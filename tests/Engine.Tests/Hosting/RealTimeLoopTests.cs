namespace Velk.Engine.Tests.Hosting;

/// <summary>
/// The real-time loop on a stepped clock: a scripted wait moves the clock to the deadline, or
/// to the moment background work posts when the loop lets a post start the frame.
/// </summary>
public class RealTimeLoopTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Background work posts at the given clock times; the queue is the world's real one.</summary>
    private sealed class ScriptedWait(SteppedClock clock, MainThreadQueue queue, params double[] postTimes) : IFrameWait
    {
        private readonly Queue<double> posts = new(postTimes);

        public List<double> Delivered { get; } = new();

        public int Calls { get; private set; }

        public bool WaitUntil(double deadline, bool wakeOnPost)
        {
            Calls++;
            if (wakeOnPost && queue.WaitForPost(0))
                return true;
            while (posts.Count > 0 && posts.Peek() < deadline)
            {
                MoveTo(posts.Dequeue());
                queue.Post(() => Delivered.Add(clock.Now));
                if (wakeOnPost)
                    return true;
            }
            MoveTo(deadline);
            return false;
        }

        private void MoveTo(double time) => clock.Advance(Math.Max(0, time - clock.Now));
    }

    private static (World World, SteppedClock Clock) NewWorld()
    {
        var clock = new SteppedClock();
        return (new World(clock).MakeCurrent(), clock);
    }

    private static List<double> FrameTimes(RealTimeLoop loop, SteppedClock clock)
    {
        var times = new List<double>();
        loop.FrameEnded += _ => times.Add(clock.Now);
        loop.Run();
        return times;
    }

    [Fact]
    public void PostsStartEarlyFramesBetweenDeadlinesThatStayWhereTheyWere()
    {
        (World world, SteppedClock clock) = NewWorld();
        var wait = new ScriptedWait(clock, world.MainThread, 0.004, 0.030);
        var loop = new RealTimeLoop(world, 60, wait) { MaxFrames = 6, StartFramesOnPosts = () => true };

        List<double> frames = FrameTimes(loop, clock);

        Assert.Equal([0, 0.004, Frame, 0.030, 2 * Frame, 3 * Frame], frames, new Near());
        Assert.Equal([0.004, 0.030], wait.Delivered, new Near());
        Assert.Equal(2, loop.EarlyFrames);
        // No wait after the last frame: the run ends at once.
        Assert.Equal(5, wait.Calls);
    }

    [Fact]
    public void WithoutTheSwitchEveryFrameKeepsItsDeadlineAndPostsWaitForIt()
    {
        (World world, SteppedClock clock) = NewWorld();
        var wait = new ScriptedWait(clock, world.MainThread, 0.004, 0.030);
        var loop = new RealTimeLoop(world, 60, wait) { MaxFrames = 4 };

        List<double> frames = FrameTimes(loop, clock);

        Assert.Equal([0, Frame, 2 * Frame, 3 * Frame], frames, new Near());
        Assert.Equal([Frame, 2 * Frame], wait.Delivered, new Near());
        Assert.Equal(0, loop.EarlyFrames);
    }

    [Fact]
    public void FramesArePacedAgainOnceTheSwitchSaysSo()
    {
        (World world, SteppedClock clock) = NewWorld();
        var wait = new ScriptedWait(clock, world.MainThread, 0.004, 0.030);
        var loop = new RealTimeLoop(world, 60, wait) { MaxFrames = 5 };
        loop.StartFramesOnPosts = () => world.Time.FrameCount < 2;

        List<double> frames = FrameTimes(loop, clock);

        // The post at 4 ms starts frame 2; from then on the post at 30 ms waits for the deadline at 33 ms.
        Assert.Equal([0, 0.004, Frame, 2 * Frame, 3 * Frame], frames, new Near());
        Assert.Equal(1, loop.EarlyFrames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkPostedOrAFrameRequestedDuringAFrameStartsTheNextOneAtOnce(bool request)
    {
        (World world, SteppedClock clock) = NewWorld();
        var wait = new ScriptedWait(clock, world.MainThread);
        var loop = new RealTimeLoop(world, 60, wait) { MaxFrames = 3, StartFramesOnPosts = () => true };
        loop.FrameEnded += frame =>
        {
            if (frame != 1)
                return;
            if (request)
                world.MainThread.RequestFrame();
            else
                world.MainThread.Post(() => { });
        };

        List<double> frames = FrameTimes(loop, clock);

        Assert.Equal([0, 0, Frame], frames, new Near());
        Assert.Equal(1, loop.EarlyFrames);
    }

    [Fact]
    public void AFrameLongerThanTwoDeadlinesRestartsThePacingInsteadOfABurst()
    {
        (World world, SteppedClock clock) = NewWorld();
        var wait = new ScriptedWait(clock, world.MainThread);
        var loop = new RealTimeLoop(world, 60, wait) { MaxFrames = 3 };
        loop.FrameEnded += frame =>
        {
            if (frame == 1)
                clock.Advance(0.1);
        };

        List<double> frames = FrameTimes(loop, clock);

        // The frame due at 17 ms starts at once when the long one ends; the one after it a frame's time later.
        Assert.Equal([0.1, 0.1, 0.1 + Frame], frames, new Near());
    }

    private sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) < 1e-9;

        public int GetHashCode(double obj) => 0;
    }
}

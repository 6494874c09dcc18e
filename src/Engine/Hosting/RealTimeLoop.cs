namespace Velk.Engine;

/// <summary>
/// Runs the world in real time at a target frame rate until it quits or a frame limit is reached.
/// The windowed and the headless run use the same loop; a window host adds its own platform
/// events and draw system to the world.
/// <para>
/// Frames are due at regular deadlines, one frame's time apart. While
/// <see cref="StartFramesOnPosts"/> says so (a host's loading time), a post to the main-thread
/// queue, which is how every piece of background work hands over its result, starts the next
/// frame at once: work that waits for a frame gets one as soon as there is something to do. Such
/// an early frame leaves the deadlines where they were, so the regular frames come as before and
/// real-time animations look the same. Between frames the loop sleeps and never spins.
/// </para>
/// </summary>
public sealed class RealTimeLoop
{
    private readonly World world;
    private readonly IFrameWait wait;

    public RealTimeLoop(World world, int targetFrameRate = 60, IFrameWait? wait = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        TargetFrameRate = targetFrameRate;
        this.wait = wait ?? new SleepingFrameWait(world.Clock, world.MainThread);
    }

    public int TargetFrameRate { get; set; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int MaxFrames { get; set; }

    /// <summary>
    /// Asked after every frame: while it answers true, a post to the main-thread queue starts the
    /// next frame at once instead of at its deadline. Null (the default) paces every frame.
    /// </summary>
    public Func<bool>? StartFramesOnPosts { get; set; }

    /// <summary>Called after every frame with the frame count; for screenshots and probes.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>The longest frame so far, in seconds of real time.</summary>
    public double LongestFrame { get; private set; }

    /// <summary>Frames a post started before their deadline.</summary>
    public int EarlyFrames { get; private set; }

    public void Run()
    {
        double budget = TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 0;
        double next = world.Clock.Now;
        int frames = 0;
        bool early = false;
        while (!Done(frames))
        {
            double start = world.Clock.Now;
            world.RunFrame();
            frames++;
            FrameEnded?.Invoke(frames);
            double end = world.Clock.Now;
            LongestFrame = Math.Max(LongestFrame, end - start);
            // The last frame waits for nothing: the run ends at once.
            if (budget <= 0 || Done(frames))
                continue;
            // An early frame came between two deadlines: the one it came before still holds.
            if (!early)
            {
                next += budget;
                if (next < end - budget)
                    next = end; // fell far behind: do not try to catch up with a burst of frames
            }
            early = wait.WaitUntil(next, StartFramesOnPosts?.Invoke() == true);
            if (early)
                EarlyFrames++;
        }
        if (!world.QuitRequested)
            world.Quit();
    }

    private bool Done(int frames) => world.QuitRequested || (MaxFrames != 0 && frames >= MaxFrames);
}

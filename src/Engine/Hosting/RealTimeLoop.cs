namespace Velk.Engine;

/// <summary>
/// Runs the world in real time at a target frame rate until it quits or a frame limit is reached.
/// The windowed and the headless run use the same loop; a window host adds its own platform
/// events and draw system to the world.
/// </summary>
public sealed class RealTimeLoop
{
    /// <summary>A wait longer than this (seconds) sleeps; a shorter one spins, since a sleep may overshoot by a millisecond or more.</summary>
    private const double SleepAbove = 0.002;

    /// <summary>How early (seconds) a sleep ends, so the rest of the wait spins up to the frame's start.</summary>
    private const double WakeEarly = 0.001;

    /// <summary>Iterations of one spin between two looks at the clock.</summary>
    private const int SpinIterations = 50;

    private readonly World world;

    public RealTimeLoop(World world, int targetFrameRate = 60)
    {
        this.world = world;
        TargetFrameRate = targetFrameRate;
    }

    public int TargetFrameRate { get; set; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Called after every frame with the frame count; for screenshots and probes.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>The longest frame so far, in seconds of real time.</summary>
    public double LongestFrame { get; private set; }

    public void Run()
    {
        double budget = TargetFrameRate > 0 ? 1.0 / TargetFrameRate : 0;
        double next = world.Clock.Now;
        int frames = 0;
        while (!world.QuitRequested && (MaxFrames == 0 || frames < MaxFrames))
        {
            double start = world.Clock.Now;
            world.RunFrame();
            frames++;
            FrameEnded?.Invoke(frames);
            double end = world.Clock.Now;
            LongestFrame = Math.Max(LongestFrame, end - start);
            if (budget <= 0)
                continue;
            next += budget;
            if (next < end - budget)
                next = end; // fell far behind: do not try to catch up with a burst of frames
            Wait(next);
        }
        if (!world.QuitRequested)
            world.Quit();
    }

    private void Wait(double until)
    {
        while (true)
        {
            double remaining = until - world.Clock.Now;
            if (remaining <= 0)
                return;
#pragma warning disable RS0030 // Pacing the frame loop is the one place the main thread sleeps.
            if (remaining > SleepAbove)
                Thread.Sleep(TimeSpan.FromSeconds(remaining - WakeEarly));
#pragma warning restore RS0030
            else
                Thread.SpinWait(SpinIterations);
        }
    }
}

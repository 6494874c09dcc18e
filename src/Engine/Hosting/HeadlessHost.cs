namespace Velk.Engine;

/// <summary>
/// Runs the engine on a stepped clock: every frame advances time by exact steps, so tests read
/// as "step 30 frames, then look". A stepped frame lasts exactly what it was stepped by, so the
/// host lifts the world's delta clamp (set <see cref="FrameTime.MaxDeltaTime"/> to try it).
/// Creating a host makes its world the current one. The world runs the engine's systems and no
/// platform's (no window, no audio device); its system actions are recorded (<see cref="Actions"/>).
/// A test builds a host of its own, so tests side by side share no state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, IWallClock? wallClock = null)
    {
        FrameSeconds = frameSeconds;
        Clock = new SteppedClock();
        World = new World(Clock, wallClock).MakeCurrent();
        World.Time.MaxDeltaTime = double.PositiveInfinity;
        Actions = new RecordingSystemActions();
        World.SystemActions = Actions;
    }

    public double FrameSeconds { get; set; }

    /// <summary>How long <see cref="RunUntil"/> and <see cref="StepUntilIdle"/> wait between two frames for background work.</summary>
    public TimeSpan BackgroundWaitLimit { get; set; } = TimeSpan.FromSeconds(20);

    public SteppedClock Clock { get; }

    public World World { get; }

    public RecordingSystemActions Actions { get; }

    /// <summary>Runs one frame after moving the clock by <paramref name="seconds"/> (default: one frame's time).</summary>
    public void Step(double? seconds = null)
    {
        Clock.Advance(seconds ?? FrameSeconds);
        World.RunFrame();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end)
            Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, waiting before each frame for the
    /// world's background work (transfers, file reads, decoding), whose results that frame then
    /// delivers. False when it did not hold within <paramref name="maxFrames"/>.
    /// </summary>
    /// <exception cref="TimeoutException">Background work did not end within <see cref="BackgroundWaitLimit"/>.</exception>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            WaitForBackgroundWork();
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the world's background work has ended and its results are delivered:
    /// nothing runs in the background and nothing waits in the main-thread queue. Returns the
    /// frames it ran.
    /// </summary>
    /// <exception cref="TimeoutException">Still busy after <paramref name="maxFrames"/> frames, or background work did not end within <see cref="BackgroundWaitLimit"/>.</exception>
    public int StepUntilIdle(int maxFrames = 1_000)
    {
        for (int frames = 0; ; frames++)
        {
            WaitForBackgroundWork();
            if (World.MainThread.Pending == 0 && !BackgroundWork.IsBusy(World))
                return frames;
            if (frames == maxFrames)
                throw new TimeoutException($"The world was still busy after {maxFrames} frames: background work keeps starting or results keep arriving.");
            Step();
        }
    }

    private void WaitForBackgroundWork()
    {
        Task idle = BackgroundWork.WhenIdle(World);
        if (idle.IsCompleted)
            return;
        // A stepped host has no frame to keep going, so it may block between two frames: the work
        // runs on the thread pool and never needs the main thread. A failed piece of work ends
        // the wait like a finished one.
        if (!((IAsyncResult)idle).AsyncWaitHandle.WaitOne(BackgroundWaitLimit))
            throw new TimeoutException($"Background work did not end within {BackgroundWaitLimit.TotalSeconds:0.#} s.");
    }

    public void Dispose()
    {
        World.Shutdown();
    }
}

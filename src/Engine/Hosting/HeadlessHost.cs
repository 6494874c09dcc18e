namespace Velk.Engine;

/// <summary>
/// Runs the engine on a stepped clock: every frame advances time by exact steps, so tests read
/// as "step 30 frames, then look". Creating a host makes its world the current one.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, IWallClock? wallClock = null)
    {
        FrameSeconds = frameSeconds;
        Clock = new SteppedClock();
        World = new World(Clock, wallClock).MakeCurrent();
        Actions = new RecordingSystemActions();
        Application.SystemActions = Actions;
    }

    public double FrameSeconds { get; set; }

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

    public void Dispose()
    {
        World.Shutdown();
    }
}

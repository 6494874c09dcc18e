using Velk.Engine;

namespace Velk;

/// <summary>
/// Measures time between two moments by the engine's frame clock in real time (not the frame
/// deltas, which are clamped after a long frame), in whole milliseconds like the update loop counts.
/// </summary>
public sealed class FrameStopwatch
{
    private double startedAt;
    private bool running;

    public bool IsRunning => running;

    public long ElapsedMilliseconds => running ? (long)((Now - startedAt) * 1000.0) : 0;

    public void Start()
    {
        startedAt = Now;
        running = true;
    }

    public void Restart() => Start();

    /// <summary>Restarts, keeping the fraction of a millisecond that the whole count dropped.</summary>
    public long Lap()
    {
        double now = Now;
        long whole = (long)((now - startedAt) * 1000.0);
        startedAt += whole / 1000.0;
        return whole;
    }

    public void Stop() => running = false;

    private static double Now => RunningWorld.Require("A frame stopwatch").Time.RealTimeSinceStart;
}

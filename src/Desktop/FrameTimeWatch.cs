using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// The time between the ends of consecutive frames on the loop clock (what the player sees as a
/// frame, the wait for the next one included): the longest since the last <see cref="Reset"/> and
/// how many took longer than two frame budgets. Read by the input script's <c>measure</c> step.
/// </summary>
public sealed class FrameTimeWatch
{
    private readonly World world;
    private readonly double slow;
    private double lastEnd = double.NaN;
    private bool skipNext;

    public FrameTimeWatch(RealTimeLoop loop, World world)
    {
        ArgumentNullException.ThrowIfNull(loop);
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Budget = loop.TargetFrameRate > 0 ? 1.0 / loop.TargetFrameRate : 1.0 / 60;
        slow = 2 * Budget;
        loop.FrameEnded += OnFrameEnded;
    }

    /// <summary>One frame's share of a second at the loop's target rate.</summary>
    public double Budget { get; }

    /// <summary>The longest frame since the last reset, in seconds.</summary>
    public double Longest { get; private set; }

    /// <summary>The number of that frame, to find what it did in the log.</summary>
    public int LongestFrame { get; private set; }

    /// <summary>Frames since the last reset that took longer than two budgets.</summary>
    public int Slow { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Starts counting afresh from the end of the current frame, which is left out (the measure that resets costs a full collection).</summary>
    public void Reset()
    {
        Longest = 0;
        LongestFrame = 0;
        Slow = 0;
        Frames = 0;
        skipNext = true;
    }

    private void OnFrameEnded(int frame)
    {
        double now = world.Clock.Now;
        if (skipNext)
            skipNext = false;
        else if (!double.IsNaN(lastEnd))
        {
            double length = now - lastEnd;
            Frames++;
            if (length > Longest)
            {
                Longest = length;
                LongestFrame = frame;
            }
            if (length > slow)
                Slow++;
        }
        lastEnd = now;
    }
}

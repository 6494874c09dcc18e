using System.Globalization;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// Once the game has run for <see cref="SettleSeconds"/> of loop clock (its first window open),
/// notes the frame, the loop clock and the process's CPU time; at the end of the run it says how
/// many frames a second the loop kept from there and how much of a core the process used: what
/// a running game costs the machine when it has nothing to do.
/// </summary>
public sealed class FrameRateWatch
{
    public const double SettleSeconds = 2;

    private readonly World world;
    private double startedAt = -1;
    private int fromFrame;
    private double fromClock;
    private TimeSpan fromCpu;

    public FrameRateWatch(RealTimeLoop loop, World world)
    {
        ArgumentNullException.ThrowIfNull(loop);
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        loop.FrameEnded += OnFrameEnded;

        void OnFrameEnded(int _)
        {
            if (startedAt < 0)
            {
                if (Main.I is { isStart: true })
                    startedAt = world.Clock.Now;
                return;
            }
            if (world.Clock.Now - startedAt < SettleSeconds)
                return;
            fromFrame = world.Time.FrameCount;
            fromClock = world.Clock.Now;
            fromCpu = Environment.CpuUsage.TotalTime;
            loop.FrameEnded -= OnFrameEnded;
        }
    }

    /// <summary>"N frames in S s (F fps), CPU C ms (P % of a core)" since the settled frame; null when the run ended before it.</summary>
    public string? Summary()
    {
        if (fromFrame == 0)
            return null;
        double seconds = world.Clock.Now - fromClock;
        int frames = world.Time.FrameCount - fromFrame;
        double cpu = (Environment.CpuUsage.TotalTime - fromCpu).TotalSeconds;
        if (seconds <= 0)
            return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"from frame {fromFrame}: {frames} frames in {seconds:0.000} s ({frames / seconds:0.00} fps), CPU {cpu * 1000:0} ms ({cpu / seconds * 100:0.00} % of a core)");
    }
}

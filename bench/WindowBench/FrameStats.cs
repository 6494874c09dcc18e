/*
 * Converts Stopwatch ticks to milliseconds and sorts them once, so that the percentile is a plain
 * index.
 */
using System.Diagnostics;

namespace Velk.WindowBench;

/// <summary>Frame times of one run, in milliseconds.</summary>
public sealed class FrameStats
{
    private readonly double[] ms;

    public FrameStats(long[] ticks)
    {
        ms = ticks.Select(t => t * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
    }

    public double Mean => ms.Average();

    /// <summary>
    /// For 600 frames the index is 570 - 1 = 569.
    /// </summary>
    public double P95 => ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.95) - 1)];
}

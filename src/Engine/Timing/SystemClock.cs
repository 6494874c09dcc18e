using System.Diagnostics;

namespace Velk.Engine;

/// <summary>Real monotonic time for the real-time loop; the one place the engine reads it.</summary>
public sealed class SystemClock : IFrameClock
{
#pragma warning disable RS0030 // The real clock is the one sanctioned reader of real time.
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}

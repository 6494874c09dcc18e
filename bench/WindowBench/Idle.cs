using System.Diagnostics;
using System.Globalization;

namespace Velk.WindowBench;

/// <summary>
/// The steady scene left alone at 60 frames a second, as a menu waits for its player: the CPU
/// time the process spends per frame. Both programs keep the same pace (each frame waits for its
/// slot), so what differs is the work a frame does: the plain program draws the picture again,
/// the engine keeps the one on screen when nothing changed.
/// </summary>
public static class Idle
{
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(IFrameRunner runner, BenchOptions options)
    {
        int frame = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < options.Warmup; i++)
            Paced(runner, frame++, clock);
        (runner as EngineRunner)?.CheckDrawn(new BenchScene(options.Elements).Elements);
        long keptBefore = (runner as EngineRunner)?.Renderer.FramesKept ?? 0;
        var work = new long[options.Frames];
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int collectionsBefore = GC.CollectionCount(0);
        for (int i = 0; i < work.Length; i++)
            work[i] = Paced(runner, frame++, clock);
        double cpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / options.Frames;
        double bytesPerFrame = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (double)options.Frames;
        int collections = GC.CollectionCount(0) - collectionsBefore;
        if (runner is EngineRunner engine)
        {
            long kept = engine.Renderer.FramesKept - keptBefore;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine idle: {kept} of {options.Frames} frames kept the picture on screen"));
            if (kept == 0)
                throw new InvalidOperationException("No idle frame kept its picture.");
        }
        if (options.Screenshot is not null)
            runner.Screenshot(options.Screenshot);
        var stats = new FrameStats(work);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {cpuMsPerFrame:F4} {stats.P95:F4} {bytesPerFrame:F1} {collections}"));
        return 0;
    }

    /// <summary>One frame, then a wait for the next slot of the pace; returns the frame's own time in ticks.</summary>
    private static long Paced(IFrameRunner runner, int frame, Stopwatch clock)
    {
        long start = Stopwatch.GetTimestamp();
        runner.Frame(frame, changeText: false);
        long worked = Stopwatch.GetTimestamp() - start;
        double next = (frame + 1) * FrameSeconds;
        double wait = next - clock.Elapsed.TotalSeconds;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        return worked;
    }
}

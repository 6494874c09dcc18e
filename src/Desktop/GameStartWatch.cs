using System.Runtime;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// Writes one line at the end of the frame in which the boot component called the game's Start:
/// the frame, the loop clock and the JIT's counters, which say where a boot's time went. With
/// "--quit-after-start" it also ends the loop there, so a whole-process boot can be timed.
/// </summary>
public static class GameStartWatch
{
    public const string StartedLine = "The game started in frame ";

    public static void Attach(RealTimeLoop loop, World world, bool quitAfterStart)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(world);
        bool seen = false;
        loop.FrameEnded += frame =>
        {
            if (seen || Main.I is not { isStart: true })
                return;
            seen = true;
            EngineLog.Info($"{StartedLine}{frame} ({world.Clock.Now * 1000:0} ms of loop clock; "
                + $"JIT {JitInfo.GetCompiledMethodCount()} methods in {JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)"
                + (quitAfterStart ? "; quitting as asked (--quit-after-start)" : string.Empty));
            if (quitAfterStart)
                world.Quit();
        };
    }
}

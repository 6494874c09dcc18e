using System.Runtime;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// "--quit-after-start": ends the loop at the end of the frame in which the boot component has
/// called the game's Start, so a whole-process boot can be timed from the outside.
/// </summary>
public static class QuitAfterStart
{
    public static void Attach(RealTimeLoop loop, World world)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(world);
        loop.FrameEnded += frame =>
        {
            if (Main.I is { isStart: true } && !world.QuitRequested)
            {
                // The loop clock and the JIT's own counters say where a boot's time went.
                EngineLog.Info($"The game started by frame {frame} ({world.Clock.Now * 1000:0} ms of loop clock; "
                    + $"JIT {JitInfo.GetCompiledMethodCount()} methods in {JitInfo.GetCompilationTime().TotalMilliseconds:0} ms); quitting as asked (--quit-after-start)");
                world.Quit();
            }
        };
    }
}

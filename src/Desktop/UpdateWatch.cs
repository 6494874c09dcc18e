using System.Globalization;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// Writes one line when the resource update's download loop has finished: the files, the bytes,
/// the frames and the loop clock from the end of the frame that handed out the first file to the
/// end of the frame in which the finished list was saved. Says how long a player waited for the
/// download, and lets the update benchmark time it from outside.
/// </summary>
public static class UpdateWatch
{
    public const string FinishedLine = "The update downloaded ";

    public static void Attach(RealTimeLoop loop, World world)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(world);
        int firstFrame = 0;
        double firstAt = 0;
        bool reported = false;
        loop.FrameEnded += frame =>
        {
            if (reported || Mgr.VersionCheck is not { } check)
                return;
            if (firstFrame == 0)
            {
                if (check.HandedOutFiles == 0)
                    return;
                firstFrame = frame;
                firstAt = world.Clock.Now;
            }
            if (!check.isAllLoadComplate)
                return;
            reported = true;
            double ms = (world.Clock.Now - firstAt) * 1000;
            ulong bytes = check.totalSizeVer > check.downSizeVer ? check.totalSizeVer - check.downSizeVer : 0;
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"{FinishedLine}{check.HandedOutFiles} files ({bytes} bytes) in frames {firstFrame} to {frame}: {ms:0.0} ms of loop clock"));
        };
    }
}

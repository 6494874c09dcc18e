using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Desktop;

/// <summary>
/// Asks the renderer for each "--screenshot" in time for its frame, and says at the end which
/// ones were never taken because the run ended first.
/// </summary>
public sealed class ScreenshotSchedule
{
    private readonly IReadOnlyList<ScreenshotRequest> requests;
    private readonly RaylibRenderer renderer;
    private int lastFrame;

    public ScreenshotSchedule(RealTimeLoop loop, RaylibRenderer renderer, IReadOnlyList<ScreenshotRequest> requests)
    {
        ArgumentNullException.ThrowIfNull(loop);
        this.renderer = renderer;
        this.requests = requests;
        // The renderer saves the next frame it draws: ask at the end of the frame before.
        RequestFor(1);
        loop.FrameEnded += frame =>
        {
            lastFrame = frame;
            RequestFor(frame + 1);
        };
    }

    /// <summary>One warning for each screenshot whose frame the run did not reach.</summary>
    public void ReportMissed()
    {
        foreach (ScreenshotRequest shot in requests)
        {
            if (shot.Frame > lastFrame)
                EngineLog.Warning($"The screenshot {shot.Path} (frame {shot.Frame}) was not taken: the run ended after frame {lastFrame}.");
        }
    }

    private void RequestFor(int frame)
    {
        foreach (ScreenshotRequest shot in requests)
        {
            if (shot.Frame == frame)
                renderer.RequestScreenshot(shot.Path);
        }
    }
}

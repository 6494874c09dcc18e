namespace Velk.Window.Tests;

/// <summary>
/// The real executable in a window: its screenshot of the update screen shows the screen's texts
/// where the template puts them (positions on the 1080 x 1920 reference canvas, scaled to the window).
/// </summary>
[Trait("Tier", "Window")]
public class UpdateScreenWindowTests
{
    private const int Width = 432, Height = 768;
    private const float Scale = Width / 1080f;

    [WindowFact]
    public void ScreenshotOfTheUpdateScreenShowsTitleStatusAndVersion()
    {
        string display = Display.Ensure() ?? throw new InvalidOperationException("no display");
        using MorvelProcess run = MorvelProcess.Run(display, "--size", $"{Width}x{Height}", "--frames", "32", "--screenshot", "shot.png@30");
        string png = run.PathIn("shot.png");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.True(File.Exists(png), "no screenshot\n" + run.OutputTail);

        Screenshot shot = Screenshot.Load(png);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() >= 8, $"{shot.DistinctColours()} colours");

        // Title: 900 x 200, its top 420 below the canvas top, centred; gold (#F2B233).
        (int x0, int y0, int x1, int y1) title = FromTop(-450, 420, 450, 620);
        Assert.True(shot.Count(title.x0, title.y0, title.x1, title.y1, Gold) > 200, "title drawn in gold");
        // Nothing gold between the title and the status line.
        (int, int, int, int) gap = FromTop(-540, 640, 540, 1920 - 480);
        Assert.Equal(0, shot.Count(gap.Item1, gap.Item2, gap.Item3, gap.Item4, Gold));
        // Status line: 1000 x 130 centred 400 above the bottom; white.
        (int x0, int y0, int x1, int y1) status = FromTop(-500, 1920 - 465, 500, 1920 - 335);
        Assert.True(shot.Count(status.x0, status.y0, status.x1, status.y1, White) > 30, "status text drawn in white");
        // Version: 400 x 50, 30 in from the right and bottom edges; light grey (#C8C8C8).
        (int x0, int y0, int x1, int y1) version = FromTop(540 - 430, 1920 - 80, 540 - 30, 1920 - 30);
        Assert.True(shot.Count(version.x0, version.y0, version.x1, version.y1, p => p.R > 140 && Math.Abs(p.R - p.B) < 20) > 10, "version drawn");
    }

    /// <summary>A box on the reference canvas (x from the centre, y from the top) in window pixels.</summary>
    private static (int, int, int, int) FromTop(float x0, float y0, float x1, float y1) =>
        ((int)(Width / 2f + x0 * Scale), (int)(y0 * Scale), (int)MathF.Ceiling(Width / 2f + x1 * Scale), (int)MathF.Ceiling(y1 * Scale));

    private static bool Gold((int R, int G, int B) p) => Math.Abs(p.R - 242) < 30 && Math.Abs(p.G - 178) < 30 && Math.Abs(p.B - 51) < 30;

    private static bool White((int R, int G, int B) p) => p.R > 220 && p.G > 220 && p.B > 220;
}

/*
 * Runs the game as a separate process with a simulated cut-out, then judges the screenshot it
 * saved by counting pixels of the notch colour above and below the boundary.
 */
namespace Velk.Window.Tests;

/// <summary>The real executable with a simulated display cut-out: the notch covers the top rows and the game is drawn below it.</summary>
[Trait("Tier", "Window")]
public class CutoutWindowTests
{
    private const int Width = 432, Height = 768, Cutout = 64;
    private static readonly (int, int, int) Notch = (12, 12, 14);

    [WindowFact]
    public async Task TheNotchCoversTheTopRowsAndTheGameIsDrawnBelowIt()
    {
        string display = Display.Ensure() ?? throw new InvalidOperationException("no display");
        using MorvelProcess run = await MorvelProcess.RunAsync(display,
            "--size", $"{Width}x{Height}", "--cutout", Cutout.ToString(), "--frames", "1502", "--screenshot", "shot.png@1500");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.Contains("HotFix_Morvel started", run.Output);
        Screenshot shot = Screenshot.Load(run.PathIn("shot.png"));

        // The end coordinates are exclusive: all 432 * 64 = 27648 pixels of rows 0 to 63 must
        // match, and none in row 64.
        Assert.Equal(Width * Cutout, shot.Count(0, 0, Width, Cutout, p => p == Notch));
        Assert.Equal(0, shot.Count(0, Cutout, Width, Cutout + 1, p => p == Notch));
        // A blank or single-colour game area would pass both counts above.
        Assert.True(shot.DistinctColours() >= 8, $"{shot.DistinctColours()} colours");
    }
}

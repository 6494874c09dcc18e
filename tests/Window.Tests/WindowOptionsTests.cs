/*
 * Runs the program as a separate process on a display the test owns, and judges it by its exit
 * code, its output and the screenshot files it leaves. The display comes first because the run
 * needs its name; at the end of a test the process is disposed before the display.
 */
namespace Velk.Window.Tests;

/// <summary>The window options as the help gives them: a size larger than the screen, and several screenshots.</summary>
[Trait("Tier", "Window")]
public class WindowOptionsTests
{
    [WindowFact]
    public async Task AWindowLargerThanTheScreenIsShrunkToFitItAndEveryScreenshotIsTaken()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        // The test display is 1280x1024.
        using MorvelProcess run = await MorvelProcess.RunAsync(display,
            "--size", "2000x4000", "--cutout", "200", "--frames", "30", "--screenshot", "first.png@1", "--screenshot", "last.png@30");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        // Height is the tighter limit: 1024 / 4000 = 0.256, so the width becomes 2000 x 0.256 =
        // 512 and the cut-out 200 x 0.256 = 51.2, reported as 51.
        Assert.Contains("The window 2000x4000 is larger than the screen (1280x1024): shrunk to 512x1024, cut-out 51 px.", run.Output);
        foreach (string shot in new[] { "first.png", "last.png" })
        {
            Assert.Contains("Screenshot written to " + run.PathIn(shot), run.Output);
            Screenshot image = Screenshot.Load(run.PathIn(shot));
            Assert.Equal((512, 1024), (image.Width, image.Height));
        }
    }

    [WindowFact]
    public async Task AScreenshotTheRunEndsBeforeIsReportedAsNotTaken()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        using MorvelProcess run = await MorvelProcess.RunAsync(display, "--quit-after-start", "--screenshot", "never.png@100000");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        // The requested frame is matched exactly, but the last frame only as digits, since the
        // test does not fix it.
        Assert.Matches(@"\[warning\] The screenshot .*never\.png \(frame 100000\) was not taken: the run ended after frame \d+\.", run.Output);
        Assert.False(File.Exists(run.PathIn("never.png")));
    }
}

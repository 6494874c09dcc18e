using System.Diagnostics;

namespace Velk.EndToEnd.Tests;

/// <summary>The window run on a machine without a display says what to do instead of crashing.</summary>
[Trait("Tier", "Loopback")]
public sealed class NoDisplayTests
{
    /// <param name="display">DISPLAY: none, or an X display no server answers (a number far above any a test server takes).</param>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":65000", "the X display :65000 cannot be opened")]
    public void WithoutADisplayTheWindowRunEndsWithAClearErrorAndExitCodeOne(string? display, string why)
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, 30, null, false, windowWithoutDisplay: true, windowOnDisplay: display);

        Assert.Equal(1, run.WaitForExit());
        Assert.Contains(run.Lines, l => l.Contains("No display to open the window on (" + why + ")", StringComparison.Ordinal) && l.Contains("--headless", StringComparison.Ordinal));
    }

    /// <summary>An X server without GLX opens, but the window's OpenGL cannot start on it: one line and exit code 1, not a segmentation fault.</summary>
    [Fact]
    public async Task AnXServerWithoutGlxEndsWithAClearErrorAndExitCodeOne()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
            return;
        var info = new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -extension GLX -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process xvfb = Process.Start(info)!;
        try
        {
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            string? number = await xvfb.StandardOutput.ReadLineAsync().WaitAsync(DesktopProcess.Deadline);
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number");
            string display = ":" + number.Trim();
            using var data = new DataFolder();
            using DesktopProcess run = DesktopProcess.Start(data, 30, null, false, windowWithoutDisplay: true, windowOnDisplay: display);

            Assert.Equal(1, run.WaitForExit());
            Assert.Contains(run.Lines, l => l.Contains($"No display to open the window on (the X display {display} has no GLX", StringComparison.Ordinal));
        }
        finally
        {
            xvfb.Kill();
            await xvfb.WaitForExitAsync();
        }
    }
}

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
}

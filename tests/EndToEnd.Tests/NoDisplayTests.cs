namespace Velk.EndToEnd.Tests;

/// <summary>The window run on a machine without a display says what to do instead of crashing.</summary>
[Trait("Tier", "Loopback")]
public sealed class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheWindowRunEndsWithAClearErrorAndExitCodeOne()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, 30, windowWithoutDisplay: true);

        Assert.Equal(1, run.WaitForExit());
        Assert.Contains(run.Lines, l => l.Contains("No display to open the window on", StringComparison.Ordinal) && l.Contains("--headless", StringComparison.Ordinal));
    }
}

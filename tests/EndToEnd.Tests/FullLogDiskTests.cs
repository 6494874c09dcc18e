namespace Velk.EndToEnd.Tests;

/// <summary>A log file that takes no line (a full disk) does not stop the program: it starts the game and quits as usual.</summary>
[Trait("Tier", "Loopback")]
public sealed class FullLogDiskTests
{
    [Fact]
    public void TheGameStartsAndQuitsWhileEveryLogFileWriteFails()
    {
        if (!File.Exists("/dev/full"))
            return;
        using var data = new DataFolder();
        Directory.CreateDirectory(data.Persistent);
        // Every write to the full device fails with "no space left", as on a full disk.
        File.CreateSymbolicLink(Path.Combine(data.Persistent, "engine.log"), "/dev/full");

        using DesktopProcess run = DesktopProcess.Start(data, frames: 1800, quitAfterStart: true);
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(1, run.Count(LogLines.StartFrame));
        Assert.Equal(1, run.Count(LogLines.HostStopped));
    }
}

namespace Velk.EndToEnd.Tests;

/// <summary>
/// Frames driven by work while loading: a first start with them (the default) and one with
/// --paced-loading download the same files, hand out at most one file per frame, and start
/// the game; only the default starts frames early.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class LoadingFramesTests
{
    private const int FrameLimit = 3600;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFirstStartUpdatesAndStartsTheGameWithFramesDrivenByWorkOrPaced(bool paced)
    {
        using var data = new DataFolder();
        string[] extra = paced ? ["--paced-loading"] : [];
        using DesktopProcess run = DesktopProcess.Start(data, FrameLimit, quitAfterStart: true, options: extra);
        Assert.True(run.WaitForExit() == 0, run.Output);
        IReadOnlyList<string> lines = run.Lines;

        Assert.Equal(1, run.Count(LogLines.UpdateDone));
        Assert.Equal(1, run.Count(LogLines.GameStarted));
        string downloaded = lines.Single(l => l.Contains(LogLines.UpdateDownloaded, StringComparison.Ordinal));
        int files = LogLines.NumberAfter([downloaded], LogLines.UpdateDownloaded);
        int first = LogLines.NumberAfter([downloaded], " in frames ");
        int last = LogLines.NumberAfter([downloaded], " to ");
        Assert.Equal(ResourceLists.Changed(Desktop.PackagedList(), Desktop.RemoteList()).Count, files);
        Assert.True(last - first + 1 >= files, downloaded);
        Assert.Empty(ResourceLists.WrongFiles(ResourceLists.Read(data.LocalList), data.Resources));

        string stopped = lines.Single(l => l.Contains(LogLines.HostStopped, StringComparison.Ordinal));
        int early = LogLines.NumberAfter([stopped], " frames (");
        if (paced)
            Assert.Equal(0, early);
        else
            Assert.True(early > 0, stopped);
    }
}

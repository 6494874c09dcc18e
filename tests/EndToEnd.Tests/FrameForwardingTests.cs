namespace Velk.EndToEnd.Tests;

/// <summary>After Start the shell hands the game every frame, and quitting at the frame limit reaches the game.</summary>
[Trait("Tier", "Loopback")]
public sealed class FrameForwardingTests
{
    [Fact]
    public void EveryFrameAfterStartReachesUpdateAndTheFrameLimitReachesOnApplicationQuit()
    {
        const int frames = 240;
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames);
        Assert.Equal(0, run.WaitForExit());
        IReadOnlyList<string> lines = run.Lines;

        Assert.Equal(1, run.Count(LogLines.GameStarted));
        int startFrame = LogLines.NumberAfter(lines, LogLines.StartFrame);
        int quitFrame = LogLines.NumberAfter(lines, LogLines.GameQuit);
        string quit = lines.Single(l => l.Contains(LogLines.GameQuit, StringComparison.Ordinal));
        int updates = LogLines.NumberAfter([quit], " after ");

        Assert.InRange(startFrame, 1, frames - 1);
        Assert.Equal(frames, quitFrame);
        Assert.Equal(frames, LogLines.NumberAfter(lines, LogLines.HostStopped));
        // Start ran inside frame startFrame (the start routine goes on from the main-thread queue,
        // when the game assembly's background load is delivered); the tick begins with the next
        // frame, and from then on every frame ticked once.
        Assert.Equal(quitFrame - startFrame, updates);

        var order = lines.ToList();
        int started = order.FindIndex(l => l.Contains(LogLines.GameStarted, StringComparison.Ordinal));
        int quitAt = order.FindIndex(l => l.Contains(LogLines.GameQuit, StringComparison.Ordinal));
        int stopped = order.FindIndex(l => l.Contains(LogLines.HostStopped, StringComparison.Ordinal));
        Assert.True(started < quitAt && quitAt < stopped, run.Output);
    }
}

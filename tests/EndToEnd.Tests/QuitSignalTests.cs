using System.Runtime.InteropServices;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>Ctrl+C and SIGTERM end a running game through its quit path, with the built-in server and with another one.</summary>
[Trait("Tier", "Loopback")]
public sealed class QuitSignalTests
{
    private static readonly TimeSpan QuitTime = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(PosixSignal.SIGINT, true)]
    [InlineData(PosixSignal.SIGTERM, true)]
    [InlineData(PosixSignal.SIGINT, false)]
    [InlineData(PosixSignal.SIGTERM, false)]
    public async Task ASignalQuitsTheRunningGameThroughItsQuitPath(PosixSignal signal, bool builtInServer)
    {
        if (OperatingSystem.IsWindows())
            return;
        await using DevResourceServer? server = builtInServer
            ? null
            : await DevResourceServer.StartAsync(new DevServerOptions { Root = Desktop.RemoteFolder, Port = 0 });
        using var data = new DataFolder();
        // No frame limit: only the signal ends this run.
        using DesktopProcess run = DesktopProcess.Start(data, frames: 0, server: server?.BaseAddress.ToString());
        Assert.True(run.WaitForLine(LogLines.StartFrame), run.Output);

        run.Signal(signal);
        Assert.True(run.ExitsWithin(QuitTime), $"still running {QuitTime.TotalSeconds} s after {signal}:\n{run.Output}");
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(1, run.Count("Quitting on " + signal));
        Assert.Equal(1, run.Count(LogLines.GameQuit));
        Assert.Equal(1, run.Count(LogLines.HostStopped));
        // The log file got every line up to the last one.
        Assert.Contains(LogLines.HostStopped, File.ReadAllLines(Path.Combine(data.Persistent, "engine.log"))[^1]);
        Assert.Equal("0", data.Setting("Reporter_msglog"));
    }
}

/*
 * Starts the program headless against a loopback port with no listener, so its request fails and
 * the retry dialog opens. One test has an input script press the second button and expects the
 * game to start from the packaged copy; the other passes --no-offline-play and expects neither an
 * offer nor a start. Both judge the run by its exit code and by counted log lines.
 */
using System.Net;
using System.Net.Sockets;

namespace Velk.EndToEnd.Tests;

/// <summary>The executable with its version server stopped, headless: the request dialog's second button plays the installed copy, unless --no-offline-play.</summary>
[Trait("Tier", "Loopback")]
public class OfflineStartTests
{
    /// <summary>
    /// Used with the packaged version appended to expect one exact offer, and bare to rule out an
    /// offer of whatever version.
    /// </summary>
    private const string Offered = "Offline play offered: resource version ";

    [Fact]
    public void AFirstStartWithTheServerDownPlaysThePackagedCopyFromTheDialogsSecondButton()
    {
        using var data = new DataFolder();
        string script = Path.Combine(data.Root, "offline.txt");
        File.WriteAllText(script, """
            wait-log Offline play offered
            wait VersionCheckUI/Confirm/Panel/BtnCancel
            frames 30
            click VersionCheckUI/Confirm/Panel/BtnCancel
            """);
        using DesktopProcess run = DesktopProcess.Start(data, frames: 3000, server: ClosedServer(), quitAfterStart: true, options: ["--input-script", script]);

        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(1, run.Count(LogLines.RequestFailed));
        Assert.Equal(1, run.Count(Offered + Desktop.PackagedList().Version));
        Assert.Equal(1, run.Count("offline start"));
        Assert.Equal(1, run.Count(LogLines.GameStarted));
        Assert.False(File.Exists(data.LocalList), run.Output);
    }

    [Fact]
    public void WithoutOfflinePlayTheDialogOnlyRetries()
    {
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 300, server: ClosedServer(), options: ["--no-offline-play"]);

        // The game never starts here, so the 300 frame limit ends the run.
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(1, run.Count(LogLines.RequestFailed));
        Assert.Equal(0, run.Count(Offered));
        Assert.Equal(0, run.Count("offline start"));
        Assert.Equal(0, run.Count(LogLines.GameStarted));
    }

    /// <summary>A loopback address nothing listens on: the port was free a moment ago.</summary>
    private static string ClosedServer()
    {
        // Port 0 lets the system choose; the number exists only after Start and is read before
        // Stop gives up the socket.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}

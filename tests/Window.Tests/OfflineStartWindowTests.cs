using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velk.Window.Tests;

/// <summary>
/// The real executable in a window with its version server stopped: a complete install offers
/// "离线游戏" as the request dialog's second button and a real click on it starts the game; an
/// incomplete one shows the one-button retry dialog only.
/// </summary>
[Trait("Tier", "Window")]
public class OfflineStartWindowTests
{
    private const int Width = 432, Height = 768;
    private const int ShotFrame = 240;
    private static readonly ReferenceCanvas Canvas = new(Width, Height);

    // The dialog's buttons (300 x 100, 70 above the bottom of the 860 x 560 panel): cancel left, confirm right.
    private static readonly (int X0, int Y0, int X1, int Y1) CancelButton = Canvas.Box(-330, 1120, -30, 1220);
    private static readonly (int X0, int Y0, int X1, int Y1) ConfirmButton = Canvas.Box(30, 1120, 330, 1220);

    [WindowFact(NeedsXdotool = true)]
    public async Task AFirstStartWithTheServerDownPlaysThePackagedCopyThroughTheSecondButton()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        using var shots = new ShotFolder();
        var clicker = new Clicker(display, shots.Png);

        using MorvelProcess run = await clicker.Run(onLine => MorvelProcess.RunAsync(display, onLine, OfflineArguments(shots.Png)));

        AssertStartedOffline(run, Screenshot.Load(shots.Png));
        Assert.False(File.Exists(run.PathIn("data/persistent/Android/ABFiles.txt")), "an offline start writes no local list\n" + run.OutputTail);
    }

    [WindowFact(NeedsXdotool = true)]
    public async Task ALaterStartPlaysTheDownloadedVersionUntilADownloadedFileIsMissing()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        using var shots = new ShotFolder();

        // Online, against the built-in server: the update to its version 2.
        using MorvelProcess online = await MorvelProcess.RunAsync(display, "--size", $"{Width}x{Height}", "--frames", "6000", "--quit-after-start");
        Assert.True(online.ExitCode == 0 && online.Output.Contains("热更完成", StringComparison.Ordinal), "online update\n" + online.OutputTail);
        string list = online.PathIn("data/persistent/Android/ABFiles.txt");
        int version = int.Parse(File.ReadAllText(list).Split('|')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(version > 1, "the packaged copy is version 1, the server's is newer");

        var clicker = new Clicker(display, shots.Png);
        using MorvelProcess offline = await clicker.Run(onLine => online.RunAgainAsync(display, onLine, OfflineArguments(shots.Png)));
        AssertStartedOffline(offline, Screenshot.Load(shots.Png));
        Assert.Contains("当前版本号---" + version + "\n", offline.Output.Replace("\r", string.Empty), StringComparison.Ordinal);

        // One downloaded file gone: nothing complete to play, and the older packaged copy is never taken.
        string downloaded = File.ReadLines(list).Skip(1).First(l => l.Contains("|False|", StringComparison.Ordinal)).Split('|')[0];
        File.Delete(Path.Combine(offline.PathIn("data/persistent/Android"), downloaded));
        File.Delete(shots.Png);
        PointerAway(display);
        using MorvelProcess incomplete = await offline.RunAgainAsync(display,
            "--size", $"{Width}x{Height}", "--frames", (ShotFrame + 2).ToString(), "--screenshot", $"{shots.Png}@{ShotFrame}", "--server", ClosedServer());

        Assert.True(incomplete.ExitCode == 0, "exit code " + incomplete.ExitCode + "\n" + incomplete.OutputTail);
        Assert.Contains("No offline start: \"" + downloaded + "\" is missing", incomplete.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning] offline start", incomplete.Output, StringComparison.Ordinal);
        Screenshot shot = Screenshot.Load(shots.Png);
        Assert.True(Count(shot, CancelButton, Grey) < 20, "no cancel button");
        (int X0, int Y0, int X1, int Y1) centred = Canvas.Box(-150, 1120, 150, 1220);
        Assert.True(Gold(shot.Pixel(centred.X0 + 4, centred.Y0 + 4)) && Gold(shot.Pixel(centred.X1 - 5, centred.Y1 - 5)), "one centred confirm button");
    }

    private static string[] OfflineArguments(string png) =>
        ["--size", $"{Width}x{Height}", "--frames", "3000", "--quit-after-start", "--screenshot", $"{png}@{ShotFrame}", "--server", ClosedServer()];

    private static void AssertStartedOffline(MorvelProcess run, Screenshot dialog)
    {
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.Contains("[warning] offline start", run.Output, StringComparison.Ordinal);
        Assert.Contains("The game started in frame ", run.Output, StringComparison.Ordinal);

        // Two buttons: "离线游戏" in white on the grey cancel button, the gold confirm beside it.
        Assert.True(Count(dialog, CancelButton, Grey) > 2000, "cancel button drawn");
        Assert.True(Count(dialog, CancelButton, Screenshot.White) > 30, "its label drawn");
        Assert.True(Count(dialog, ConfirmButton, Gold) > 2000, "confirm button drawn");
    }

    /// <summary>A loopback address nothing listens on: the port was free a moment ago.</summary>
    private static string ClosedServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private static int Count(Screenshot shot, (int X0, int Y0, int X1, int Y1) box, Func<(int R, int G, int B), bool> match) =>
        shot.Count(box.X0, box.Y0, box.X1, box.Y1, match);

    private static bool Gold((int R, int G, int B) p) => Screenshot.Near(p, (242, 178, 51));

    private static bool Grey((int R, int G, int B) p) => Screenshot.Near(p, (122, 129, 144), 6);

    /// <summary>Clicks the dialog's second button once the run has taken its screenshot of the dialog.</summary>
    private sealed class Clicker(string display, string png)
    {
        private readonly TaskCompletionSource shotTaken = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource startedOffline = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<MorvelProcess> Run(Func<Action<string, int>, Task<MorvelProcess>> start)
        {
            // A pointer left over a button by an earlier run would tint it in the screenshot.
            PointerAway(display);
            Task<MorvelProcess> run = start((line, _) =>
            {
                if (line.StartsWith("Screenshot written to " + png, StringComparison.Ordinal))
                    shotTaken.TrySetResult();
                else if (line.EndsWith("] offline start", StringComparison.Ordinal))
                    startedOffline.TrySetResult();
            });
            if (await Task.WhenAny(shotTaken.Task, run) == shotTaken.Task)
            {
                (int x, int y) = ((CancelButton.X0 + CancelButton.X1) / 2, (CancelButton.Y0 + CancelButton.Y1) / 2);
                Xdotool($"search --sync --name ^Morvel$ mousemove --window %1 {x} {y}");
                // The window learns of the pointer in one of its next frames; a click before that
                // reaches nothing, so it is repeated (bounded) until the start says so.
                for (int i = 0; i < 20 && !startedOffline.Task.IsCompleted && !run.IsCompleted; i++)
                {
                    Xdotool("click 1");
                    await Task.WhenAny(startedOffline.Task, run, Task.Delay(TimeSpan.FromSeconds(1)));
                }
            }
            MorvelProcess ended = await run;
            PointerAway(display);
            return ended;
        }

        private void Xdotool(string arguments) => Velk.Window.Tests.Xdotool.Run(display, arguments);
    }

    /// <summary>The pointer to the screen's far corner, outside the window (and off every button of the next window test).</summary>
    private static void PointerAway(string display) => Xdotool.Run(display, "mousemove 1279 1023");


    private sealed class ShotFolder : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("velk-offline-shots-").FullName;

        public string Png => Path.Combine(folder, "dialog.png");

        public void Dispose()
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}

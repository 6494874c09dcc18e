using Velk.DevServer;

namespace Velk.Window.Tests;

/// <summary>
/// The real executable in a window: its screenshots of the update screen show the screen's texts
/// and dialog where the template puts them.
/// </summary>
[Trait("Tier", "Window")]
public class UpdateScreenWindowTests
{
    private const int Width = 432, Height = 768;
    private static readonly ReferenceCanvas Canvas = new(Width, Height);

    [WindowFact]
    public async Task ScreenshotOfTheUpdateScreenShowsTitleStatusAndVersion()
    {
        Screenshot shot = await ShotAsync(30);
        Assert.True(shot.DistinctColours() >= 8, $"{shot.DistinctColours()} colours");

        // Title: 900 x 200, its top 420 below the canvas top, centred; gold.
        Assert.True(Count(shot, Canvas.Box(-450, 420, 450, 620), Gold) > 200, "title drawn in gold");
        // Nothing gold between the title and the status line.
        Assert.Equal(0, Count(shot, Canvas.Box(-540, 640, 540, 1920 - 480), Gold));
        // Status line: 1000 x 130 centred 400 above the bottom; white.
        Assert.True(Count(shot, Canvas.Box(-500, 1920 - 465, 500, 1920 - 335), Screenshot.White) > 30, "status text drawn in white");
        // Version: 400 x 50, 30 in from the right and bottom edges; light grey.
        Assert.True(Count(shot, Canvas.Box(540 - 430, 1920 - 80, 540 - 30, 1920 - 30), p => p.R > 140 && Math.Abs(p.R - p.B) < 20) > 10, "version drawn");
    }

    [WindowFact]
    public async Task AFailingVersionRequestShowsTheRetryDialogWithOneCentredButton()
    {
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions
        {
            Root = MorvelProcess.RemoteFolder,
            Port = 0,
            Faults = FaultPlan.Parse("500=1", 1),
        });
        // The packaged copy is whole, so by default the dialog would offer offline play beside retry.
        Screenshot shot = await ShotAsync(600, "--server", server.BaseAddress.ToString(), "--no-offline-play");

        // Panel: 860 x 560 in the middle of the canvas.
        (int X0, int Y0, int X1, int Y1) panel = Canvas.Box(-430, 680, 430, 1240);
        Assert.Equal((58, 65, 80), shot.Pixel(panel.X0 + 4, (panel.Y0 + panel.Y1) / 2));
        // Title: pale yellow, in its 800 x 70 box 30 below the panel's top.
        Assert.True(Count(shot, Canvas.Box(-400, 710, 400, 780), p => Screenshot.Near(p, (255, 224, 138))) > 20, "dialog title drawn");
        // Message: white in the content box.
        Assert.True(Count(shot, Canvas.Box(-390, 780, 390, 1040), Screenshot.White) > 60, "dialog message drawn");
        // An alert has no cancel button, and the confirm button (300 x 100, 70 above the panel's bottom) sits in the middle.
        Assert.True(Count(shot, Canvas.Box(-330, 1120, -160, 1220), p => Screenshot.Near(p, (122, 129, 144), 6)) < 20, "no cancel button");
        (int X0, int Y0, int X1, int Y1) button = Canvas.Box(-150, 1120, 150, 1220);
        Assert.Equal(Gold(shot.Pixel(button.X0 + 4, button.Y0 + 4)), Gold(shot.Pixel(button.X1 - 5, button.Y1 - 5)));
        Assert.True(Gold(shot.Pixel(button.X0 + 4, button.Y0 + 4)), "button's left end");
        Assert.Equal(0, Count(shot, Canvas.Box(160, 1110, 430, 1230), Gold));
    }

    private static async Task<Screenshot> ShotAsync(int frame, params string[] extra)
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        string[] args = ["--size", $"{Width}x{Height}", "--frames", (frame + 2).ToString(), "--screenshot", $"shot.png@{frame}", .. extra];
        using MorvelProcess run = await MorvelProcess.RunAsync(display, args);
        string png = run.PathIn("shot.png");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.True(File.Exists(png), "no screenshot\n" + run.OutputTail);
        Screenshot shot = Screenshot.Load(png);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        return shot;
    }

    private static int Count(Screenshot shot, (int X0, int Y0, int X1, int Y1) box, Func<(int R, int G, int B), bool> match) =>
        shot.Count(box.X0, box.Y0, box.X1, box.Y1, match);

    private static bool Gold((int R, int G, int B) p) => Screenshot.Near(p, (242, 178, 51));
}

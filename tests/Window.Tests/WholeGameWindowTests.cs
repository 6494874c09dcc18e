namespace Velk.Window.Tests;

/// <summary>
/// The whole game played by its input script (the one the headless run plays too) in the real
/// window; each screenshot the script takes is checked for colours only its screen shows there,
/// and a second start in the same data folder comes up with the progress kept. Coordinates are the 540 x 960 window's, from the top-left.
/// </summary>
[Trait("Tier", "Window")]
public sealed class WholeGameWindowTests
{
    private const int Tolerance = 12;

    private static readonly (int R, int G, int B) Gold = (242, 169, 0), Paper = (241, 245, 240);

    /// <summary>Per screenshot: what it shows, and points of it with their colour.</summary>
    private static readonly (string Shot, string Shows, (int X, int Y, (int R, int G, int B) Colour)[] Points)[] Steps =
    [
        ("01-menu", "the main menu: the gold Play button, the white Shop button, the news panel", [(270, 400, Gold), (270, 525, Paper), (300, 800, (35, 54, 57))]),
        ("02-level-select", "the tree menu: the list's background, part 1's, chapter 1's and level 1's rows", [(5, 500, (35, 51, 75)), (300, 130, (51, 64, 87)), (300, 195, (76, 92, 122)), (300, 260, Gold)]),
        ("03-map", "the map's bars over the map: the dark top bar, the gold Start button", [(300, 80, (29, 42, 58)), (270, 915, Gold)]),
        ("04-guide", "the guide's shade over the level: the pause button and the gate darkened", [(45, 27, (97, 68, 0)), (270, 925, (32, 24, 14))]),
        ("05-pause", "the pause panel: Continue in gold, Leave in white, the pause button under the shade", [(45, 27, (90, 63, 0)), (270, 450, (232, 162, 0)), (270, 555, (235, 237, 235))]),
        ("06-won", "the result panel over a won level, three hearts left", [(100, 450, (217, 223, 221)), (270, 540, Gold), (392, 72, (233, 79, 100))]),
        ("07-lost", "the result panel over a lost level, no hearts left", [(100, 450, (217, 222, 217)), (392, 72, (73, 76, 76))]),
        ("08-video", "the desktop SDK's video over the shop: the shop's gold button under its shade", [(270, 165, (29, 20, 0)), (270, 850, (5, 4, 8))]),
        ("09-shop", "the shop: its background, the gold and the blue video buttons", [(270, 850, (42, 33, 64)), (270, 165, Gold), (270, 265, (143, 211, 255))]),
        ("10-settings-en", "the settings with English chosen: English in gold, Chinese not", [(380, 350, Gold), (160, 350, (89, 102, 128)), (270, 800, (30, 58, 58))]),
        ("11-menu-en", "the main menu again", [(270, 400, Gold), (270, 525, Paper)]),
    ];

    [WindowFact]
    public async Task TheScriptedGameShowsEachScreenInTheWindowAndTheMenuTurnsEnglish()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        string script = RepositoryPaths.Of("tests", "EndToEnd.Tests", "scripts", "whole-game.txt");
        using MorvelProcess run = await MorvelProcess.RunAsync(display, "--input-script", script);
        Assert.True(run.ExitCode == 0, run.OutputTail);

        var wrong = new List<string>();
        foreach ((string shot, string shows, (int X, int Y, (int R, int G, int B) Colour)[] points) in Steps)
        {
            string path = run.PathIn(Path.Combine("shots", shot + ".png"));
            if (!File.Exists(path))
            {
                wrong.Add(shot + ": not taken");
                continue;
            }
            Screenshot picture = Screenshot.Load(path);
            foreach ((int x, int y, (int R, int G, int B) colour) in points)
            {
                (int R, int G, int B) seen = picture.Pixel(x, y);
                if (!Near(seen, colour))
                    wrong.Add($"{shot} ({shows}): {seen} at ({x}, {y}), not {colour}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));

        // The Play button's label: "开始游戏" in the first menu, the narrower "Play" after the switch.
        Assert.InRange(LabelWidth(run.PathIn("shots/01-menu.png")), 100, 200);
        Assert.InRange(LabelWidth(run.PathIn("shots/11-menu-en.png")), 30, 90);

        // The next start keeps the progress: the coins and the level won, and the menu in English.
        string again = run.PathIn("again.txt");
        File.WriteAllLines(again, ["wait-log screen shown: MainMenu", "frames 30", "screenshot shots/12-restart.png", "quit"]);
        using MorvelProcess restart = await run.RunAgainAsync(display, "--input-script", again);
        Assert.True(restart.ExitCode == 0, restart.OutputTail);
        Assert.Contains("progress loaded: 145 coins, 1 levels done", restart.Output, StringComparison.Ordinal);
        Screenshot menu = Screenshot.Load(restart.PathIn("shots/12-restart.png"));
        Assert.True(Near(menu.Pixel(270, 400), Gold), "the restarted game's menu is not up: " + menu.Pixel(270, 400));
        Assert.InRange(LabelWidth(restart.PathIn("shots/12-restart.png")), 30, 90);
    }

    private static bool Near((int R, int G, int B) seen, (int R, int G, int B) colour) =>
        Math.Abs(seen.R - colour.R) <= Tolerance && Math.Abs(seen.G - colour.G) <= Tolerance && Math.Abs(seen.B - colour.B) <= Tolerance;

    /// <summary>How wide the dark ink of the Play button's label runs.</summary>
    private static int LabelWidth(string path)
    {
        List<(int X0, int X1, int Top, int Bottom)> ink = Screenshot.Load(path).InkBoxes(130, 385, 410, 455, p => p.R < 90 && p.G < 90 && p.B < 90);
        return ink.Count == 0 ? 0 : ink[^1].X1 - ink[0].X0;
    }
}

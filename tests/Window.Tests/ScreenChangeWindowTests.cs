using System.Globalization;
using System.Text.RegularExpressions;

namespace Velk.Window.Tests;

/// <summary>
/// Screen changes in the real window, every frame from the click on photographed: the current
/// screen stays as it was until the next one fades in, and no frame shows the next screen half
/// built (its images still white). Coordinates are the 540 x 960 window's, from the top-left.
/// </summary>
[Trait("Tier", "Window")]
public sealed partial class ScreenChangeWindowTests
{
    private const int Tolerance = 12;

    /// <summary>Frames photographed after each click: past the start of the fade on a loaded machine.</summary>
    private const int Frames = 40;

    private static readonly (string Name, string Click, string Next)[] Changes =
    [
        ("select", "UIRoot/UIWindow/MainMenu/Play", "LevelSelect"),
        ("map", "UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/Level1", "Map"),
    ];

    [WindowFact]
    public async Task NoFrameBetweenTheClickAndTheFadeShowsTheNextScreenHalfBuilt()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        string folder = Directory.CreateTempSubdirectory("velk-change-").FullName;
        try
        {
            var script = new List<string> { "wait-log screen shown: MainMenu", "frames 10", "screenshot shots/before-select.png" };
            for (int c = 0; c < Changes.Length; c++)
            {
                (string name, string click, string next) = Changes[c];
                script.Add("click " + click);
                for (int f = 0; f < Frames; f++)
                    script.Add($"screenshot shots/{name}-{f:00}.png");
                // The fade ends and the screen settles (the map's look-at zoom) before the next click.
                script.Add("frames 120");
                script.Add("screenshot shots/after-" + name + ".png");
                if (c + 1 < Changes.Length)
                    script.Add("screenshot shots/before-" + Changes[c + 1].Name + ".png");
            }
            script.Add("quit");
            string scriptPath = Path.Combine(folder, "changes.txt");
            File.WriteAllLines(scriptPath, script);
            using MorvelProcess run = await MorvelProcess.RunAsync(display, "--input-script", scriptPath);
            Assert.True(run.ExitCode == 0, run.OutputTail);

            var wrong = new List<string>();
            foreach ((string name, string _, string next) in Changes)
            {
                Screenshot before = Screenshot.Load(run.PathIn($"shots/before-{name}.png"));
                Screenshot after = Screenshot.Load(run.PathIn($"shots/after-{name}.png"));
                int fade = -1;
                for (int f = 0; f < Frames; f++)
                {
                    Screenshot frame = Screenshot.Load(run.PathIn($"shots/{name}-{f:00}.png"));
                    bool unchanged = Grid().All(p => Near(frame.Pixel(p.X, p.Y), before.Pixel(p.X, p.Y)));
                    if (fade < 0 && unchanged)
                        continue;
                    fade = fade < 0 ? f : fade;
                    // From the fade on, a point is a mix of the two screens: never white where neither is.
                    foreach ((int x, int y) in Grid())
                    {
                        (int R, int G, int B) seen = frame.Pixel(x, y);
                        if (Screenshot.White(seen) && !Screenshot.White(before.Pixel(x, y)) && !Screenshot.White(after.Pixel(x, y)))
                        {
                            wrong.Add($"{name} frame {f}: white at ({x}, {y}), which neither {next} nor the screen before shows");
                            break;
                        }
                    }
                }
                if (fade < 0)
                    wrong.Add($"{name}: no frame of the {Frames} after the click shows the fade");
                else if (fade == 0)
                    wrong.Add($"{name}: the frame of the click already changed");
            }
            Assert.True(wrong.Count == 0, string.Join('\n', wrong));

            // Each change says when its fade began: the frames and milliseconds from the click.
            foreach ((string _, string _, string next) in Changes)
            {
                Match line = FadeLine().Match(run.Output[run.Output.IndexOf("screen fading in: " + next + ",", StringComparison.Ordinal)..]);
                Assert.True(line.Success, "no fade line for " + next);
                Assert.InRange(int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), 1, Frames);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IEnumerable<(int X, int Y)> Grid()
    {
        for (int y = 20; y < 960; y += 40)
        {
            for (int x = 20; x < 540; x += 40)
                yield return (x, y);
        }
    }

    private static bool Near((int R, int G, int B) seen, (int R, int G, int B) colour) =>
        Math.Abs(seen.R - colour.R) <= Tolerance && Math.Abs(seen.G - colour.G) <= Tolerance && Math.Abs(seen.B - colour.B) <= Tolerance;

    [GeneratedRegex(@"screen fading in: \w+, (\d+) frames, (\d+) ms")]
    private static partial Regex FadeLine();
}

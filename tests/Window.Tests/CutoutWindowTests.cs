namespace Velk.Window.Tests;

/// <summary>The real executable with a simulated display cut-out: the notch covers the top rows and the game is drawn below it.</summary>
[Trait("Tier", "Window")]
public class CutoutWindowTests
{
    private const int Width = 432, Height = 768, Cutout = 64;
    private static readonly (int, int, int) Notch = (12, 12, 14);

    [WindowFact]
    public async Task TheNotchCoversTheTopRowsAndTheGameIsDrawnBelowIt()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        using MorvelProcess run = await MorvelProcess.RunAsync(display,
            "--size", $"{Width}x{Height}", "--cutout", Cutout.ToString(), "--frames", "1502", "--screenshot", "shot.png@1500");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.Contains("HotFix_Morvel started", run.Output);
        Screenshot shot = Screenshot.Load(run.PathIn("shot.png"));

        Assert.Equal(Width * Cutout, shot.Count(0, 0, Width, Cutout, p => p == Notch));
        Assert.Equal(0, shot.Count(0, Cutout, Width, Cutout + 1, p => p == Notch));
        Assert.True(shot.DistinctColours() >= 8, $"{shot.DistinctColours()} colours");
    }

    /// <summary>
    /// The menu's coin counter, top left, is golden: with an 80-pixel notch it sits wholly below the
    /// notch at every window size, the small ones too, where the padding once covered only a part.
    /// </summary>
    [WindowFact]
    public async Task TheTopBarIsBelowTheNotchAtEverySize()
    {
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        (int W, int H)[] sizes = [(360, 640), (450, 800), (540, 960)];
        MorvelProcess[] runs = await Task.WhenAll(sizes.Select(s => MorvelProcess.RunAsync(display,
            "--size", $"{s.W}x{s.H}", "--cutout", "80", "--frames", "902", "--screenshot", "shot.png@900")));
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                (int w, int h) = sizes[i];
                Assert.True(runs[i].ExitCode == 0, "exit code " + runs[i].ExitCode + "\n" + runs[i].OutputTail);
                Screenshot shot = Screenshot.Load(runs[i].PathIn("shot.png"));
                Assert.Equal(w * 80, shot.Count(0, 0, w, 80, p => p == Notch));
                static bool Golden((int R, int G, int B) p) => p.R > 220 && p.G is > 150 and < 225 && p.B < 110;
                (float _, float _, int coin) = shot.Find(0, 80, w / 4, 80 + h / 5, Golden);
                Assert.True(coin > 20, $"{w}x{h}: the coin counter is drawn below the notch");
                Assert.Equal(0, shot.Count(0, 80, w / 4, 83, Golden));
            }
        }
        finally
        {
            foreach (MorvelProcess run in runs)
                run.Dispose();
        }
    }
}

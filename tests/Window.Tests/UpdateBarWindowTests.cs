using System.Globalization;
using System.Text.RegularExpressions;
using Velk.DevServer;

namespace Velk.Window.Tests;

/// <summary>
/// The real executable updating over a fast link: in every photographed frame the update bar's
/// gold part is as long as the fraction its status text gives in that same frame.
/// </summary>
[Trait("Tier", "Window")]
public sealed partial class UpdateBarWindowTests
{
    private const int Width = 432, Height = 768, Samples = 40;
    private const string Status = "VersionCheckUI/TxtInfo";
    private static readonly ReferenceCanvas Canvas = new(Width, Height);

    [GeneratedRegex(@"^input script: text VersionCheckUI/TxtInfo: (.*)$", RegexOptions.Multiline)]
    private static partial Regex TextLine();

    [GeneratedRegex(@"([0-9.]+)([KM])/([0-9.]+)([KM])")]
    private static partial Regex Progress();

    [WindowFact]
    public async Task TheBarShowsTheFractionOfItsTextInEveryFrameOfAFastDownload()
    {
        // About 13 MB at 4 MB a second: the text changes every frame for a few seconds.
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions
        {
            Root = MorvelProcess.RemoteFolder,
            Port = 0,
            BytesPerSecond = 4_000_000,
        });
        var script = new List<string> { "wait-log 开始热更" };
        for (int i = 0; i < Samples; i++)
        {
            // The text step reads, at the start of the next frame, what the photographed frame drew.
            script.Add($"screenshot bar-{i:00}.png");
            script.Add("text " + Status);
            script.Add("frames 3");
        }
        script.Add("quit");
        string scriptFile = Path.Combine(Directory.CreateTempSubdirectory("velk-bar-").FullName, "bar.txt");
        File.WriteAllLines(scriptFile, script);
        using OwnDisplay own = Display.Own();
        using MorvelProcess run = await MorvelProcess.RunAsync(own.Name,
            "--size", $"{Width}x{Height}", "--server", server.BaseAddress.ToString(), "--input-script", scriptFile);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);

        MatchCollection texts = TextLine().Matches(run.Output);
        Assert.True(texts.Count == Samples, $"{texts.Count} status texts\n" + run.OutputTail);
        // The bar: 900 x 36 canvas units, its centre 300 above the bottom; the middle row is measured.
        (int x0, int y0, int x1, int y1) = Canvas.Box(-450, 1920 - 318, 450, 1920 - 282);
        int row = (y0 + y1) / 2;
        int moving = 0;
        var wrong = new List<string>();
        for (int i = 0; i < Samples; i++)
        {
            // Before and after the download the text names a step, not a size.
            if (Progress().Match(texts[i].Groups[1].Value) is not { Success: true } size)
                continue;
            double text = Megabytes(size.Groups[1].Value, size.Groups[2].Value) / Megabytes(size.Groups[3].Value, size.Groups[4].Value);
            Screenshot shot = Screenshot.Load(run.PathIn($"bar-{i:00}.png"));
            double bar = shot.Count(x0, row, x1, row + 1, p => Screenshot.Near(p, (242, 178, 51))) / (double)(x1 - x0);
            if (text > 0.02 && text < 0.98)
                moving++;
            // Two pixels of the bar's edge, and the text's two decimals.
            if (Math.Abs(bar - text) > 2.0 / (x1 - x0) + 0.005)
                wrong.Add($"frame {i}: text {text:0.000}, bar {bar:0.000}");
        }
        Assert.True(moving >= 10, $"only {moving} frames photographed mid-download");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static double Megabytes(string number, string unit) =>
        double.Parse(number, CultureInfo.InvariantCulture) / (unit == "K" ? 1024 : 1);
}

using System.Diagnostics;
using System.Text;

namespace Velk.Window.Tests;

/// <summary>The real executable in debug mode: F1 lays the log viewer over the whole window, and inside it.</summary>
[Trait("Tier", "Window")]
public class LogViewerWindowTests
{
    private const int Width = 360, Height = 640, Shots = 20;

    [WindowFact(NeedsXdotool = true)]
    public async Task F1ShowsTheLogOverTheWholeWindow()
    {
        // Its own display: the key and the pointer go to this test's window only.
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        var script = new StringBuilder();
        script.AppendLine("wait-log screen shown: MainMenu");
        script.AppendLine("frames 30");
        script.AppendLine("screenshot before.png");
        script.AppendLine("log press F1");
        // The key comes from outside, so the script looks a number of times, every half second. It is
        // held for a moment: the window reads keys by their state at each frame, and a tap shorter
        // than a frame can fall between two.
        for (int i = 0; i < Shots; i++)
        {
            script.AppendLine("frames 30");
            script.AppendLine($"screenshot shot-{i}.png");
        }
        script.AppendLine("quit");
        string scriptFile = Path.Combine(Directory.CreateTempSubdirectory("velk-logviewer-").FullName, "f1.txt");
        File.WriteAllText(scriptFile, script.ToString());
        Task? pressed = null;
        using MorvelProcess run = await MorvelProcess.RunAsync(display, (line, pid) =>
        {
            if (line.Contains("input script: press F1", StringComparison.Ordinal))
                pressed = Task.Run(() => Xdotool.Run(display, $"search --sync --all --pid {WindowOwner(pid)} --name ^Morvel$ mousemove --window %1 {Width / 2} {Height / 2} windowfocus %1 keydown F1 sleep 0.3 keyup F1"));
        }, "--size", $"{Width}x{Height}", "--debug-port", "0", "--input-script", scriptFile);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.NotNull(pressed);
        await pressed!;

        Screenshot before = Screenshot.Load(run.PathIn("before.png"));
        Screenshot? shown = Enumerable.Range(0, Shots).Select(i => Screenshot.Load(run.PathIn($"shot-{i}.png")))
            .FirstOrDefault(s => Covered(s, before, 0, 0, Width, Height) > 0.75);
        Assert.True(shown is not null, "no screenshot shows the viewer: " + string.Join(", ", Enumerable.Range(0, Shots).Select(i => Covered(Screenshot.Load(run.PathIn($"shot-{i}.png")), before, 0, 0, Width, Height).ToString("P0"))) + "\n" + run.OutputTail);

        // The dark panel covers every quarter of the window, not one corner of it (the rest is the
        // log text's smoothed edges).
        foreach ((int x0, int y0) in new[] { (0, 0), (Width / 2, 0), (0, Height / 2), (Width / 2, Height / 2) })
        {
            double covered = Covered(shown!, before, x0, y0, x0 + Width / 2, y0 + Height / 2);
            Assert.True(covered > 0.75, $"quarter at {x0},{y0}: {covered:P0} under the panel");
        }
        // Its lines start inside the window's left edge, past the panel's margin.
        Assert.True(shown!.Count(8, 0, Width / 3, Height, Screenshot.White) > 100, "log lines drawn at the left");
        Assert.Equal(0, shown.Count(0, 0, 4, Height, Screenshot.White));
    }

    /// <summary>The process that opened the window: the one started, or the child it runs the game in.</summary>
    private static int WindowOwner(int pid)
    {
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int child))
                continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing bracket.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) == pid)
                    return WindowOwner(child);
            }
            catch (IOException)
            {
                // The process ended meanwhile.
            }
        }
        return pid;
    }

    /// <summary>The share of the box that is under the dark panel (dimmed against the menu) or the log's white text.</summary>
    private static double Covered(Screenshot shot, Screenshot menu, int x0, int y0, int x1, int y1)
    {
        int covered = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (int r, int g, int b) = shot.Pixel(x, y);
                (int mr, int mg, int mb) = menu.Pixel(x, y);
                if (Screenshot.White((r, g, b)) || r + g + b <= (mr + mg + mb) / 2 + 24)
                    covered++;
            }
        }
        return covered / (double)((x1 - x0) * (y1 - y0));
    }

}

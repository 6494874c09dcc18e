using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velk.Bench.Update;
using Velk.TestSupport;

namespace Velk.Bench.Game;

/// <summary>
/// Moving between the game's screens, again and again: the built executable plays an input script
/// that, after a warm-up (the first visit of each screen and the first level's guide), goes round
/// every screen N times (main menu, level select with a chapter closed and opened again, map, a
/// level with one soldier tapped, paused and left, back through the map and the level select, the
/// shop and the settings). After each round the script's <c>measure</c> step writes the frames
/// since the last (the longest and its number, how many took longer than two budgets at 60 fps),
/// the managed heap after a full collection, the working set, the loaded bundles, the GPU
/// textures, the scene objects and the copies waiting in the object pools (the tapped soldier's
/// hit effect leaves the pool and comes back). The goal: no frame over two budgets, and after N
/// rounds the memory within 10 % of after the first.
/// <para>
/// <c>dotnet run -c Release --project bench/Velk.Bench -- --screen-round-trips [--rounds 50] [--mode headless|window|both] [--exe PATH]</c>
/// </para>
/// The window runs on DISPLAY, or under <c>xvfb-run -a</c> when there is none.
/// </summary>
public static class ScreenRoundTripBench
{
    public const string Flag = "--screen-round-trips";

    /// <summary>Two frame budgets at 60 fps, in milliseconds.</summary>
    public const double SlowFrameMs = 2000.0 / 60;

    private const string Menu = "UIRoot/UIWindow/MainMenu/";
    private const string Select = "UIRoot/UIWindow/LevelSelect/";
    private const string Tree = Select + "List/Viewport/Content/Tree/";
    private const string Map = "UIRoot/UIWindow/Map/";
    private const string Level = "UIRoot/UIWindow/Level/";

    private static readonly Regex MeasureLine = new(
        @"measure (?<label>\S+): frame (?<frame>\d+), (?<frames>\d+) frames, longest (?<longest>[\d.]+) ms \(frame (?<longestFrame>\d+)\), (?<slow>\d+) over two budgets, managed (?<managed>\d+) B, working set (?<ws>\d+) B, bundles (?<bundles>\d+), textures (?<textures>\d+) \((?<tbytes>\d+) B\), objects (?<objects>\d+), pooled (?<pooled>\d+)(, gen2 (?<gen2>\d+) \((?<gen2after>\d+) after the measure\))?",
        RegexOptions.CultureInvariant);

    public sealed record Measure(string Label, int Frame, int Frames, double LongestMs, int LongestFrame, int Slow, long Managed, long WorkingSet, int Bundles, int Textures, long TextureBytes, int Objects, int Pooled, int Gen2, int Gen2After);

    public sealed record Run(string Mode, IReadOnlyList<Measure> Measures)
    {
        /// <summary>After the warm-up, then after each round.</summary>
        public Measure Start => Measures[0];

        public Measure First => Measures[1];

        public Measure Last => Measures[^1];

        public int Rounds => Measures.Count - 1;

        /// <summary>Over every round (the warm-up left out).</summary>
        public double LongestMs => Measures.Skip(1).Max(m => m.LongestMs);

        public int Slow => Measures.Skip(1).Sum(m => m.Slow);

        public int Frames => Measures.Skip(1).Sum(m => m.Frames);

        /// <summary>Full collections during the rounds, not counting the ones each measure forces; -1 when the run does not say.</summary>
        public int FullCollections => Measures[0].Gen2 < 0 ? -1 : Measures.Skip(1).Select((m, i) => m.Gen2 - Measures[i].Gen2After).Sum();
    }

    public static int RunFromCommandLine(string[] args)
    {
        int rounds = 50;
        string mode = "both";
        string exe = RepositoryPaths.Executable;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--mode": mode = args[i + 1]; break;
                case "--exe": exe = Path.GetFullPath(args[i + 1]); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        var runs = new List<Run>();
        if (mode is "headless" or "both")
            runs.Add(Play(exe, window: false, rounds, Console.Error.WriteLine));
        if (mode is "window" or "both")
            runs.Add(Play(exe, window: true, rounds, Console.Error.WriteLine));
        Console.Write(Table(runs));
        return 0;
    }

    /// <summary>One run of the executable through the rounds, on a fresh data folder.</summary>
    public static Run Play(string executable, bool window, int rounds, Action<string> progress)
    {
        string folder = Directory.CreateTempSubdirectory("velk-bench-rounds").FullName;
        try
        {
            string script = Path.Combine(folder, "round-trips.txt");
            File.WriteAllText(script, Script(rounds));
            var launcher = new List<string>();
            if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                launcher.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);
            string[] arguments = window ? [] : ["--headless"];
            progress($"{(window ? "window" : "headless")}: {rounds} round trips");
            // A round takes about ten seconds; the first start and the warm-up a little more.
            TimeSpan deadline = TimeSpan.FromSeconds(120 + 30 * rounds);
            List<string> lines = ExecutableRun.Run(deadline, launcher, executable,
                [.. arguments, "--input-script", script, "--data-dir", Path.Combine(folder, "data")]);
            List<Measure> measures = lines.Select(l => MeasureLine.Match(l)).Where(m => m.Success).Select(Parse).ToList();
            if (measures.Count != rounds + 1)
                throw new InvalidOperationException($"The run wrote {measures.Count} measure lines, not {rounds + 1}.");
            return new Run(window ? "window" : "headless", measures);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The warm-up, then <paramref name="rounds"/> rounds through every screen, each ending in the main menu with a measure.</summary>
    public static string Script(int rounds)
    {
        var s = new StringBuilder();
        s.AppendLine("# Warm-up: the first visit of each screen and the first level's guide, once, so every round plays the same.");
        s.AppendLine("wait-log screen shown: MainMenu");
        Open(s, Menu + "Play", "LevelSelect");
        Open(s, Tree + "Level1", "Map");
        Open(s, Map + "BottomBar/Start", "Level");
        s.AppendLine("click " + Level + "GuidePanel");
        LeaveTheLevelAndVisitTheRest(s);
        s.AppendLine("measure start");
        for (int round = 1; round <= rounds; round++)
        {
            s.AppendLine("# Round " + round.ToString(CultureInfo.InvariantCulture));
            Open(s, Menu + "Play", "LevelSelect");
            // The chapter closes (its previews go) and opens again (they load again).
            s.AppendLine("click " + Tree + "Chapter1");
            s.AppendLine("frames 20");
            s.AppendLine("click " + Tree + "Chapter1");
            s.AppendLine("frames 20");
            Open(s, Tree + "Level1", "Map");
            s.AppendLine("frames 60");
            Open(s, Map + "BottomBar/Start", "Level");
            // The first soldier is tapped once it is well in the field: a hit effect from the pool,
            // shown in the level's effect layer. A miss stops the run at the wait.
            s.AppendLine("frames 90");
            s.AppendLine("click " + Level + "Field/Enemy0");
            s.AppendLine("wait " + Level + "Effects/HitEffect");
            s.AppendLine("frames 20");
            LeaveTheLevelAndVisitTheRest(s);
            s.AppendLine("measure round-" + round.ToString(CultureInfo.InvariantCulture));
        }
        s.AppendLine("quit");
        return s.ToString();
    }

    /// <summary>From a running level: pause, leave, back through the map and the level select to the menu, then the shop and the settings.</summary>
    private static void LeaveTheLevelAndVisitTheRest(StringBuilder s)
    {
        s.AppendLine("click " + Level + "Hud/Pause");
        s.AppendLine("wait " + Level + "PausePanel");
        Open(s, Level + "PausePanel/Quit", "Map");
        Open(s, Map + "TopBar/Back", "LevelSelect");
        Open(s, Select + "Back", "MainMenu");
        Open(s, Menu + "Shop", "Shop");
        Open(s, "UIRoot/UIWindow/Shop/Back", "MainMenu");
        Open(s, Menu + "Settings", "Settings");
        Open(s, "UIRoot/UIWindow/Settings/Back", "MainMenu");
        s.AppendLine("frames 30");
    }

    private static void Open(StringBuilder s, string click, string screen)
    {
        s.AppendLine("click " + click);
        s.AppendLine("wait-log screen shown: " + screen);
    }

    private static Measure Parse(Match m) => new(
        m.Groups["label"].Value,
        Int(m, "frame"), Int(m, "frames"), double.Parse(m.Groups["longest"].Value, CultureInfo.InvariantCulture), Int(m, "longestFrame"), Int(m, "slow"),
        Long(m, "managed"), Long(m, "ws"), Int(m, "bundles"), Int(m, "textures"), Long(m, "tbytes"), Int(m, "objects"), Int(m, "pooled"),
        m.Groups["gen2"].Success ? Int(m, "gen2") : -1, m.Groups["gen2after"].Success ? Int(m, "gen2after") : -1);

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static long Long(Match m, string group) => long.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    public static string Table(IReadOnlyList<Run> runs)
    {
        var text = new StringBuilder();
        text.AppendLine("| mode | rounds | frames | longest frame [ms] | frames over 33.3 ms | warm-up: longest [ms], over 33.3 ms | managed after round 1 / N [MB] | N / 1 | working set after 1 / N [MB] | N / 1 | bundles 1 / N | GPU textures 1 / N [MB] | scene objects 1 / N | pooled 1 / N | gen-2 collections in the rounds |");
        text.AppendLine("|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (Run r in runs)
        {
            Measure a = r.First, b = r.Last;
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Mode} | {r.Rounds} | {r.Frames} | {r.LongestMs:0.0} | {r.Slow} | {r.Start.LongestMs:0.0}, {r.Start.Slow} | {Mb(a.Managed)} / {Mb(b.Managed)} | {(double)b.Managed / a.Managed:0.00} | {Mb(a.WorkingSet)} / {Mb(b.WorkingSet)} | {(double)b.WorkingSet / a.WorkingSet:0.00} | {a.Bundles} / {b.Bundles} | {a.Textures} ({Mb(a.TextureBytes)}) / {b.Textures} ({Mb(b.TextureBytes)}) | {a.Objects} / {b.Objects} | {a.Pooled} / {b.Pooled} | {r.FullCollections} |"));
        }
        return text.ToString();
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}

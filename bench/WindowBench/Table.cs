/*
 * Starts one child process per run, case and pass, reads the RESULT line each child prints, and
 * turns the collected numbers into Markdown tables on standard output. RunAll drives it: it picks
 * the programs for a case through RunsOf, gets each measurement from RunChild, and only then
 * prints a table for each group of cases asked for. Every table goes through Median, directly or
 * by way of Cell and Ratios. The lists of two programs stay in pass order, so the same index in
 * both means the same pass; the ratios depend on that.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Velk.Bench.Widgets;

namespace Velk.WindowBench;

/// <summary>Runs every case in a child process, the programs taking turns, and prints the medians.</summary>
public static class Table
{
    /// <summary>
    /// These names are passed on as the run of a child and are also the keys the tables look up, so
    /// a name changed here must change there too. The order is the order of turns within a pass.
    /// </summary>
    private static readonly string[] UIRuns = { "engine", "plain", "plain-grouped" };
    private static readonly string[] WalkerRuns = { "engine", "plain" };
    private static readonly string[] IdleRuns = { "engine", "plain-grouped" };

    /// <summary>
    /// Returns 0 only when every child gave a result; a failing child throws out of RunChild before
    /// any table is printed.
    /// </summary>
    public static int RunAll(BenchOptions options)
    {
        // One list per program and case, created at its first result and grown by one entry per
        // pass.
        var results = new Dictionary<(string Run, string Case), List<(double Mean, double P95, double Bytes)>>();
        for (int r = 0; r < options.Repeat; r++)
        {
            // Passes are the outer loop, so slow drift of the machine spreads over all programs
            // instead of hitting the one that runs last.
            foreach (string benchCase in options.Cases)
            {
                foreach (string run in RunsOf(benchCase))
                {
                    (double mean, double p95, double bytes) = RunChild(options.ForCase(run, benchCase));
                    // Progress goes to standard error, which leaves standard output with the
                    // tables alone when it is redirected.
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run,-13} {benchCase,-7} pass {r + 1}: mean {mean:F3} ms, p95 {p95:F3} ms"));
                    if (!results.TryGetValue((run, benchCase), out var list))
                        results[(run, benchCase)] = list = new();
                    list.Add((mean, p95, bytes));
                }
            }
        }

        string[] uiCases = options.Cases.Where(c => c is "steady" or "text").ToArray();
        if (uiCases.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{options.Elements} elements, {BenchScene.WindowWidth}x{BenchScene.WindowHeight}, {options.Warmup} warm-up + {options.Frames} measured frames; medians of {options.Repeat} runs, ms/frame mean / p95"));
            Console.WriteLine();
            Console.WriteLine("| case | engine | plain, cell order | plain, grouped by texture | engine / plain | engine / grouped | engine B/frame |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
            foreach (string benchCase in uiCases)
            {
                var engine = results[("engine", benchCase)];
                var plain = results[("plain", benchCase)];
                var grouped = results[("plain-grouped", benchCase)];
                // Ratios pair the runs of one pass, which ran back to back under the same machine load.
                string name = benchCase == "steady" ? "steady" : "one text changing";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {Cell(engine)} | {Cell(plain)} | {Cell(grouped)} | {Ratios(engine, plain)} | {Ratios(engine, grouped)} | {Median(engine.Select(x => x.Bytes)):F0} |"));
            }
        }
        if (options.Cases.Contains("walkers"))
        {
            var engine = results[("engine", "walkers")];
            var plain = results[("plain", "walkers")];
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Walker map: {WalkerMap.Walkers} path walkers on a {WalkerMap.MapSize} x {WalkerMap.MapSize} map, {WalkerMap.Walkers + WalkerMap.TreesOnScreen} sprites on screen, {WalkerMap.WindowWidth}x{WalkerMap.WindowHeight}; {options.Warmup} warm-up + {options.Frames} measured frames; medians of {options.Repeat} runs, ms/frame mean / p95"));
            Console.WriteLine();
            Console.WriteLine("| case | engine | plain Raylib | engine / plain | engine B/frame |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| walkers | {Cell(engine)} | {Cell(plain)} | {Ratios(engine, plain)} | {Median(engine.Select(x => x.Bytes)):F0} |"));
        }
        if (options.Cases.Contains("idle"))
        {
            // For this case the first number is CPU time per frame, so the ratio below compares
            // CPU cost and leaves p95 out.
            var engine = results[("engine", "idle")];
            var plain = results[("plain-grouped", "idle")];
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Idle: the steady scene left alone at 60 frames a second; {options.Warmup} warm-up + {options.Frames} measured frames; medians of {options.Repeat} runs, CPU ms per frame (p95 of the frame's own time)"));
            Console.WriteLine();
            Console.WriteLine("| case | engine | plain, grouped | engine / plain |");
            Console.WriteLine("|---|---:|---:|---:|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| idle | {Cell(engine)} | {Cell(plain)} | {Median(engine.Zip(plain, (x, y) => x.Mean / y.Mean)):F2}x |"));
        }
        return 0;
    }

    private static string[] RunsOf(string benchCase) => benchCase switch
    {
        "walkers" => WalkerRuns,
        "idle" => IdleRuns,
        _ => UIRuns,
    };

    /// <summary>
    /// The two medians are taken separately, so they may come from different passes.
    /// </summary>
    private static string Cell(List<(double Mean, double P95, double Bytes)> runs) =>
        string.Create(CultureInfo.InvariantCulture, $"{Median(runs.Select(x => x.Mean)):F2} / {Median(runs.Select(x => x.P95)):F2}");

    /// <summary>
    /// Divides pass by pass and then takes the median. Means of 2, 3, 8 against 2, 1, 4 give ratios
    /// 1, 3, 2 and so 2.00x, where dividing the medians would give 1.50x.
    /// </summary>
    private static string Ratios(List<(double Mean, double P95, double Bytes)> a, List<(double Mean, double P95, double Bytes)> b) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Median(a.Zip(b, (x, y) => x.Mean / y.Mean)):F2}x / {Median(a.Zip(b, (x, y) => x.P95 / y.P95)):F2}x");

    private static double Median(IEnumerable<double> values)
    {
        // Sorts a copy, so the lists keep their pass order. Four values average indexes 1 and 2;
        // an empty sequence throws.
        double[] sorted = values.OrderBy(x => x).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static (double Mean, double P95, double Bytes) RunChild(string[] caseArgs)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("No process path.");
        // Redirecting needs UseShellExecute off. Standard error is not redirected, so a child's
        // messages still reach the console.
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under "dotnet WindowBench.dll" the process is the muxer and the assembly goes first.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (string a in caseArgs)
            psi.ArgumentList.Add(a);
        using Process child = Process.Start(psi) ?? throw new InvalidOperationException("The case did not start.");
        // Read to the end before waiting: a child that fills the pipe would block on writing and
        // never exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"Case {string.Join(' ', caseArgs)} failed (exit {child.ExitCode}):\n{output}");
        // Index 0 is the word RESULT, then mean, p95 and bytes. The collection count after them is
        // not read.
        string[] parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture),
            double.Parse(parts[3], CultureInfo.InvariantCulture));
    }
}

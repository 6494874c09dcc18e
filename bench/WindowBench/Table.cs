using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Velk.WindowBench;

/// <summary>Runs every case in a child process, engine and plain alternating, and prints the medians.</summary>
public static class Table
{
    private static readonly string[] Cases = { "steady", "text" };
    private static readonly string[] Runs = { "engine", "plain" };

    public static int RunAll(BenchOptions options)
    {
        var results = new Dictionary<(string Run, string Case), List<(double Mean, double P95)>>();
        for (int r = 0; r < options.Repeat; r++)
        {
            foreach (string benchCase in Cases)
            {
                foreach (string run in Runs)
                {
                    (double mean, double p95) = RunChild(options.ForCase(run, benchCase));
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run,-6} {benchCase,-6} pass {r + 1}: mean {mean:F3} ms, p95 {p95:F3} ms"));
                    if (!results.TryGetValue((run, benchCase), out var list))
                        results[(run, benchCase)] = list = new();
                    list.Add((mean, p95));
                }
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{options.Elements} elements, {BenchScene.WindowWidth}x{BenchScene.WindowHeight}, {options.Warmup} warm-up + {options.Frames} measured frames, median of {options.Repeat} runs"));
        Console.WriteLine();
        Console.WriteLine("| case | engine mean | engine p95 | plain mean | plain p95 | ratio (mean) | ratio (p95) |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (string benchCase in Cases)
        {
            (double em, double ep) = Median(results[("engine", benchCase)]);
            (double pm, double pp) = Median(results[("plain", benchCase)]);
            string name = benchCase == "steady" ? "steady" : "one text changing";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {em:F3} ms | {ep:F3} ms | {pm:F3} ms | {pp:F3} ms | {em / pm:F2}x | {ep / pp:F2}x |"));
        }
        return 0;
    }

    private static (double Mean, double P95) Median(List<(double Mean, double P95)> runs)
    {
        double[] means = runs.Select(x => x.Mean).OrderBy(x => x).ToArray();
        double[] p95s = runs.Select(x => x.P95).OrderBy(x => x).ToArray();
        return (means[means.Length / 2], p95s[p95s.Length / 2]);
    }

    private static (double Mean, double P95) RunChild(string[] caseArgs)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("No process path.");
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under "dotnet WindowBench.dll" the process is the muxer and the assembly goes first.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (string a in caseArgs)
            psi.ArgumentList.Add(a);
        using Process child = Process.Start(psi) ?? throw new InvalidOperationException("The case did not start.");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"Case {string.Join(' ', caseArgs)} failed (exit {child.ExitCode}):\n{output}");
        string[] parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}

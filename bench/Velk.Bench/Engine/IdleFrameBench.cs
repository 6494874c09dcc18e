using System.Globalization;
using System.Text;
using Velk.Bench.Update;
using Velk.TestSupport;

namespace Velk.Bench.Engine;

/// <summary>
/// What a running game with nothing to do costs: each executable starts headless on a finished
/// install with its built-in server and runs a fixed number of frames; its last line gives the
/// frames a second the loop kept and the process's CPU time per second of loop clock, from two
/// seconds after the game's Start to the end. Runs of the executables alternate.
/// <para>
/// <c>dotnet run -c Release --project bench/Velk.Bench -- --idle-frames [--exe NAME=PATH]... [--frames N] [--runs N]</c>
/// </para>
/// PATH is a Morvel.dll (run through dotnet) or a published Morvel. Defaults: the repository's
/// build in the benchmark's own configuration, 900 frames (15 s), 5 runs.
/// </summary>
public static class IdleFrameBench
{
    public const string Flag = "--idle-frames";

    public sealed class Row(string command)
    {
        public string Command { get; } = command;
        public List<double> Fps { get; } = new();
        public List<double> CorePercent { get; } = new();
    }

    public static int RunFromCommandLine(string[] args)
    {
        var executables = new List<ExecutableUpdateBench.Executable>();
        int frames = 900, runs = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--exe":
                    executables.Add(ExecutableUpdateBench.Executable.Parse(args[i + 1]));
                    break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        if (executables.Count == 0)
            executables.Add(new ExecutableUpdateBench.Executable("Morvel", RepositoryPaths.Executable));
        Console.Write(Table(Run(executables, frames, runs, Console.Error.WriteLine)));
        return 0;
    }

    public static IReadOnlyList<Row> Run(IReadOnlyList<ExecutableUpdateBench.Executable> executables, int frames, int runs, Action<string> progress)
    {
        string root = Directory.CreateTempSubdirectory("velk-bench-idle").FullName;
        try
        {
            var data = new List<string>();
            foreach (ExecutableUpdateBench.Executable exe in executables)
            {
                string folder = Path.Combine(root, Path.GetRandomFileName());
                progress($"{exe.Name}: first start, downloading the demo content");
                ExecutableRun.Run(exe.Path, exe.With("--headless", "--frames", "36000", "--quit-after-start", "--data-dir", folder));
                data.Add(folder);
            }
            var rows = executables.Select(e => new Row(e.Name)).ToList();
            for (int run = 0; run < runs; run++)
            {
                for (int i = 0; i < executables.Count; i++)
                {
                    List<string> lines = ExecutableRun.Run(executables[i].Path, executables[i].With("--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data[i]));
                    string stopped = ExecutableRun.LineWith(lines, "Morvel stopped after ");
                    rows[i].Fps.Add(ExecutableRun.NumberAfter(stopped, " s ("));
                    rows[i].CorePercent.Add(ExecutableRun.NumberAfter(stopped, " ms ("));
                }
                progress($"idle frames: run {run + 1} of {runs} done");
            }
            return rows;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static string Table(IReadOnlyList<Row> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| command | runs | fps (mean) | fps (min) | CPU, % of a core (mean) | (min) | (max) |");
        text.AppendLine("|:---|---:|---:|---:|---:|---:|---:|");
        foreach (Row row in rows)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Command} | {row.Fps.Count} | {row.Fps.Average():0.00} | {row.Fps.Min():0.00} | {row.CorePercent.Average():0.00} | {row.CorePercent.Min():0.00} | {row.CorePercent.Max():0.00} |"));
        }
        return text.ToString();
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velk.DevServer;
using Velk.TestSupport;

namespace Velk.Bench.Update;

/// <summary>
/// The resource update through the real executable: each executable, headless, updates a
/// finished install to a new resource version that adds N generated files, from the dev server
/// (the executable's own server code, here in this process, given to it with --server), beside
/// <c>curl --parallel --parallel-max 5</c> fetching the same files from the same server. The
/// executable's time is its own line at the end of the download loop (first hand-out to the saved
/// list, in loop clock); curl's is its whole process. Runs of all commands alternate.
/// <para>
/// <c>dotnet run -c Release --project bench/Velk.Bench -- --executable-update [--exe NAME=PATH [--with OPTION]...]... [--case COUNTxBYTES]... [--runs N] [--key PEM]</c>
/// </para>
/// <c>--with</c> gives the --exe before it an option of its own (<c>--with --paced-loading</c>). PATH is a Morvel.dll (run through dotnet) or a published Morvel; every executable must trust
/// the public half of the key (default: the repository's keys/private-dev.pem), which signs the
/// changed list. Defaults: the repository's build in the benchmark's own configuration, cases 500x65536 and 20x4194304, 10 runs.
/// </summary>
public static class ExecutableUpdateBench
{
    public const string Flag = "--executable-update";

    /// <summary>An executable to time, with the options it gets on top of the benchmark's own (<c>--paced-loading</c>).</summary>
    public sealed record Executable(string Name, string Path)
    {
        public IReadOnlyList<string> Options { get; init; } = [];

        /// <summary>NAME=PATH, or a bare PATH named after its file.</summary>
        public static Executable Parse(string value)
        {
            int eq = value.IndexOf('=');
            return eq > 0 ? new Executable(value[..eq], System.IO.Path.GetFullPath(value[(eq + 1)..])) : new Executable(System.IO.Path.GetFileName(value), System.IO.Path.GetFullPath(value));
        }

        /// <summary>The benchmark's arguments followed by this executable's own options.</summary>
        public string[] With(params string[] arguments) => [.. arguments, .. Options];
    }

    public sealed record Case(int Files, int Bytes)
    {
        public override string ToString() => $"{Files} x {(Bytes >= 1 << 20 ? Bytes / (1 << 20) + " MB" : Bytes / 1024 + " KB")}";
    }

    public sealed class Row(Case @case, string command)
    {
        public Case Case { get; } = @case;
        public string Command { get; } = command;
        public List<double> Seconds { get; } = new();
        public List<int> Frames { get; } = new();
    }

    public static int RunFromCommandLine(string[] args)
    {
        var executables = new List<Executable>();
        var cases = new List<Case>();
        int runs = 10;
        string keyPath = RepositoryPaths.Of("keys", "private-dev.pem");
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--exe":
                    executables.Add(Executable.Parse(value));
                    break;
                case "--with":
                    if (executables.Count == 0)
                        throw new ArgumentException("--with adds an option to the --exe before it.");
                    executables[^1] = executables[^1] with { Options = [.. executables[^1].Options, value] };
                    break;
                case "--case":
                    string[] parts = value.Split('x');
                    cases.Add(new Case(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
                    break;
                case "--runs": runs = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--key": keyPath = Path.GetFullPath(value); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
            i++;
        }
        if (executables.Count == 0)
            executables.Add(new Executable("Morvel", RepositoryPaths.Executable));
        if (cases.Count == 0)
            cases.AddRange([new Case(500, 64 * 1024), new Case(20, 4 * 1024 * 1024)]);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(keyPath));
        IReadOnlyList<Row> rows = Run(executables, cases, runs, key, Console.Error.WriteLine);
        Console.Write(Table(rows));
        return 0;
    }

    /// <summary>Measures every case for every executable; <paramref name="progress"/> gets a line per step.</summary>
    public static IReadOnlyList<Row> Run(IReadOnlyList<Executable> executables, IReadOnlyList<Case> cases, int runs, ECDsa key, Action<string> progress)
    {
        foreach (Executable exe in executables)
        {
            if (!File.Exists(exe.Path))
                throw new FileNotFoundException("No executable at " + exe.Path);
            if (!GeneratedRemote.MatchesExecutable(key, Path.GetDirectoryName(exe.Path)!))
                throw new InvalidOperationException($"{exe.Path} does not trust the signing key: its {HotFixSignature.PublicKeyFileName} is not the key's public half (pass --key).");
        }
        string root = Directory.CreateTempSubdirectory("velk-bench-exe-update").FullName;
        var rows = new List<Row>();
        try
        {
            foreach (Case @case in cases)
                rows.AddRange(RunCase(executables, @case, runs, key, root, progress));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return rows;
    }

    private static List<Row> RunCase(IReadOnlyList<Executable> executables, Case @case, int runs, ECDsa key, string root, Action<string> progress)
    {
        var servers = new List<DevResourceServer>();
        var warm = new List<string>();
        var remotes = new List<GeneratedRemote>();
        try
        {
            foreach (Executable exe in executables)
            {
                string folder = Path.Combine(root, Path.GetRandomFileName());
                var remote = new GeneratedRemote(Path.GetDirectoryName(exe.Path)!, Path.Combine(folder, "remote"), key);
                DevResourceServer server = DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 }).GetAwaiter().GetResult();
                servers.Add(server);
                string data = Path.Combine(folder, "warm");
                progress($"{exe.Name}: first start, downloading the demo content");
                ExecutableRun.Run(exe.Path, exe.With("--headless", "--frames", "36000", "--quit-after-start", "--data-dir", data, "--server", server.BaseAddress.ToString()));
                remote.AddFiles(@case.Files, @case.Bytes, seed: 42);
                warm.Add(data);
                remotes.Add(remote);
            }

            var curl = new Row(@case, "curl --parallel --parallel-max 5");
            var rows = executables.Select(e => new Row(@case, e.Name)).ToList();
            for (int run = 0; run < runs; run++)
            {
                for (int i = 0; i < executables.Count; i++)
                {
                    string output = Path.Combine(root, "curl" + run + "-" + i);
                    curl.Seconds.Add(CurlRun.Run(servers[i].BaseAddress.ToString(), remotes[i].Added, output, "--fail"));
                    Directory.Delete(output, recursive: true);

                    (double seconds, int frames, string line) = UpdateOnce(executables[i], warm[i], servers[i], @case, Path.Combine(root, "run" + run + "-" + i));
                    progress($"{executables[i].Name}: {line}");
                    rows[i].Seconds.Add(seconds);
                    rows[i].Frames.Add(frames);
                }
                progress($"{@case}: run {run + 1} of {runs} done");
            }
            return [curl, .. rows];
        }
        finally
        {
            foreach (DevResourceServer server in servers)
                server.Dispose();
        }
    }

    /// <summary>Copies the finished install, updates it, and reads the executable's line for the download loop.</summary>
    private static (double Seconds, int Frames, string Line) UpdateOnce(Executable exe, string warm, DevResourceServer server, Case @case, string data)
    {
        CopyFolder(warm, data);
        try
        {
            List<string> lines = ExecutableRun.Run(exe.Path, exe.With("--headless", "--frames", "36000", "--quit-after-start", "--data-dir", data, "--server", server.BaseAddress.ToString()));
            string line = ExecutableRun.LineWith(lines, "The update downloaded ");
            string done = line[line.IndexOf("The update downloaded ", StringComparison.Ordinal)..];
            int files = (int)ExecutableRun.NumberAfter(done, "The update downloaded ");
            if (files != @case.Files)
                throw new InvalidOperationException($"{exe.Name} downloaded {files} files, not {@case.Files}: {done}");
            int first = (int)ExecutableRun.NumberAfter(done, " in frames ");
            int last = (int)ExecutableRun.NumberAfter(done, " to ");
            return (ExecutableRun.NumberAfter(done, ": ") / 1000, last - first + 1, done);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string path in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }

    public static string Table(IReadOnlyList<Row> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| update | command | runs | mean [s] | sd [s] | median [s] | min [s] | frames (median) | mean / curl's |");
        text.AppendLine("|:---|:---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (IGrouping<Case, Row> group in rows.GroupBy(r => r.Case))
        {
            double curl = group.First().Seconds.Average();
            foreach (Row row in group)
            {
                double mean = row.Seconds.Average();
                double sd = Math.Sqrt(row.Seconds.Sum(s => (s - mean) * (s - mean)) / Math.Max(1, row.Seconds.Count - 1));
                string frames = row.Frames.Count == 0 ? "-" : Median(row.Frames.Select(f => (double)f).ToList()).ToString("0", CultureInfo.InvariantCulture);
                text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {group.Key} | {row.Command} | {row.Seconds.Count} | {mean:0.000} | {sd:0.000} | {Median(row.Seconds):0.000} | {row.Seconds.Min():0.000} | {frames} | {mean / curl:0.00}x |"));
            }
        }
        return text.ToString();
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); the update benchmarks' tables use it.</summary>
    internal static double Median(List<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

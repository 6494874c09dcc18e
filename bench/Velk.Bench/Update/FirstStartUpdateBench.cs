using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velk.DevServer;
using Velk.TestSupport;

namespace Velk.Bench.Update;

/// <summary>
/// A player's first start: the built executable, headless on an empty data folder, updates from
/// the dev server (the code of its built-in server, serving the remote folder the build laid out
/// beside it) through a link of one shared speed (<see cref="SlowLink"/>, 20 MB/s), beside
/// <c>curl --parallel --parallel-max 5</c> fetching the same files through the same link in the
/// same run. Two cases: the executable as shipped (the packaged copy has most of the content; the
/// first start fetches the rest) and the whole content (a copy of the executable, hard links,
/// whose packaged list names nothing, so every listed file comes over the link). The executable's
/// time is its download loop's own line (first hand-out to the saved list); curl's its whole
/// process. The goal: within 1.1x of the larger of curl's time and one file handed out per frame
/// at 60 fps (files / 60 s).
/// <para>
/// <c>dotnet run -c Release --project bench/Velk.Bench -- --first-start-update [--runs N] [--rate BYTES_PER_SECOND] [--case shipped|whole]... [--exe PATH]</c>
/// </para>
/// Defaults: the repository's build in the benchmark's own configuration, both cases, 20,000,000 bytes a second, 5 runs.
/// </summary>
public static class FirstStartUpdateBench
{
    public const string Flag = "--first-start-update";

    public const int DefaultRate = 20_000_000;

    public const string Shipped = "shipped";

    public const string Whole = "whole";

    public sealed class Row(string @case, string command, int files, long bytes)
    {
        public string Case { get; } = @case;
        public string Command { get; } = command;
        public int Files { get; } = files;
        public long Bytes { get; } = bytes;
        public List<double> Seconds { get; } = new();
        public List<int> Frames { get; } = new();
    }

    public static int RunFromCommandLine(string[] args)
    {
        int runs = 5, rate = DefaultRate;
        var cases = new List<string>();
        string exe = RepositoryPaths.Executable;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rate": rate = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--case": cases.Add(args[i + 1]); break;
                case "--exe": exe = Path.GetFullPath(args[i + 1]); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        if (cases.Count == 0)
            cases.AddRange([Shipped, Whole]);
        IReadOnlyList<Row> rows = Run(exe, cases, runs, rate, Console.Error.WriteLine);
        Console.Write(Table(rows, rate));
        return 0;
    }

    public static IReadOnlyList<Row> Run(string executable, IReadOnlyList<string> cases, int runs, int rate, Action<string> progress)
    {
        string root = Directory.CreateTempSubdirectory("velk-bench-first-start").FullName;
        try
        {
            var rows = new List<Row>();
            foreach (string @case in cases)
            {
                string exe = @case switch
                {
                    Shipped => executable,
                    Whole => WithoutPackagedResources(executable, Path.Combine(root, "whole-exe")),
                    _ => throw new ArgumentException("Unknown case " + @case + "; use " + Shipped + " or " + Whole),
                };
                rows.AddRange(RunCase(@case, exe, runs, rate, root, progress));
            }
            return rows;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static List<Row> RunCase(string @case, string exe, int runs, int rate, string root, Action<string> progress)
    {
        string folder = Path.GetDirectoryName(exe)!;
        List<(string Name, long Size)> fetched = FirstStartFiles(folder);
        var curl = new Row(@case, "curl --parallel --parallel-max 5", fetched.Count, fetched.Sum(f => f.Size));
        var morvel = new Row(@case, "Morvel", fetched.Count, curl.Bytes);
        SlowLink link = new(rate);
        // The version records send the player to the link's address for the files, not the server's own.
        using DevResourceServer server = DevResourceServer.StartAsync(new DevServerOptions { Root = Path.Combine(folder, "remote"), Port = 0, PublicAddress = link.BaseAddress }).GetAwaiter().GetResult();
        link.Server = server.BaseAddress;
        try
        {
            string linkAddress = link.BaseAddress.ToString();
            for (int run = 0; run < runs; run++)
            {
                string output = Path.Combine(root, "curl" + run);
                curl.Seconds.Add(CurlRun.Run(linkAddress, fetched.Select(f => GeneratedRemote.Platform + "/" + f.Name), output, "--fail"));
                Directory.Delete(output, recursive: true);

                string data = Path.Combine(root, "data" + run);
                List<string> lines = ExecutableRun.Run(exe, "--headless", "--frames", "36000", "--quit-after-start", "--data-dir", data, "--server", linkAddress);
                Directory.Delete(data, recursive: true);
                string line = ExecutableRun.LineWith(lines, "The update downloaded ");
                string done = line[line.IndexOf("The update downloaded ", StringComparison.Ordinal)..];
                int files = (int)ExecutableRun.NumberAfter(done, "The update downloaded ");
                if (files != fetched.Count)
                    throw new InvalidOperationException($"Morvel downloaded {files} files, not the {fetched.Count} its lists differ by: {done}");
                morvel.Seconds.Add(ExecutableRun.NumberAfter(done, ": ") / 1000);
                morvel.Frames.Add((int)ExecutableRun.NumberAfter(done, " to ") - (int)ExecutableRun.NumberAfter(done, " in frames ") + 1);
                progress($"{@case}: run {run + 1} of {runs} done");
            }
        }
        finally
        {
            link.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return [curl, morvel];
    }

    /// <summary>What a first start downloads: the remote list's entries the packaged list lacks or lists with other bytes.</summary>
    public static List<(string Name, long Size)> FirstStartFiles(string executableFolder)
    {
        Dictionary<string, string> packaged = Entries(Path.Combine(executableFolder, "packaged", GeneratedRemote.Platform, "ABFiles.txt"));
        var fetched = new List<(string, long)>();
        foreach (string line in File.ReadAllLines(Path.Combine(executableFolder, "remote", GeneratedRemote.Platform, "ABFiles.txt")).Skip(1))
        {
            string[] parts = line.Split('|');
            if (parts.Length < 3 || (packaged.TryGetValue(parts[0], out string? md5) && md5 == parts[1]))
                continue;
            fetched.Add((parts[0], long.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        return fetched;
    }

    private static Dictionary<string, string> Entries(string list)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(list).Skip(1))
        {
            string[] parts = line.Split('|');
            if (parts.Length >= 2)
                entries[parts[0]] = parts[1];
        }
        return entries;
    }

    /// <summary>
    /// A copy of the executable's folder in hard links whose packaged list (a file of its own, not
    /// a link) has its header and no entries: its first start downloads the whole content.
    /// </summary>
    private static string WithoutPackagedResources(string executable, string copy)
    {
        string source = Path.GetDirectoryName(executable)!;
        using (Process cp = Process.Start(new ProcessStartInfo("cp", ["-al", source, copy])) ?? throw new InvalidOperationException("cp did not start"))
        {
            cp.WaitForExit();
            if (cp.ExitCode != 0)
                throw new InvalidOperationException("cp -al failed: the copy of the executable needs its folder on the same file system as the temporary folder.");
        }
        string list = Path.Combine(copy, "packaged", GeneratedRemote.Platform, "ABFiles.txt");
        string header = File.ReadLines(list).First();
        File.Delete(list);
        File.WriteAllText(list, header + "\n");
        return Path.Combine(copy, Path.GetFileName(executable));
    }

    public static string Table(IReadOnlyList<Row> rows, int rate)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Link: {rate / 1e6:0.#} MB/s shared by every connection."));
        text.AppendLine();
        text.AppendLine("| first start | files | MB | command | runs | mean [s] | median [s] | min [s] | frames (median) | floor: files / 60 [s] | goal: 1.1 x max(curl, floor) [s] | mean / max(curl, floor) |");
        text.AppendLine("|:---|---:|---:|:---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (IGrouping<string, Row> group in rows.GroupBy(r => r.Case))
        {
            double curl = group.First().Seconds.Average();
            foreach (Row row in group)
            {
                double floor = row.Files / 60.0, bar = Math.Max(curl, floor), mean = row.Seconds.Average();
                string frames = row.Frames.Count == 0 ? "-" : ExecutableUpdateBench.Median(row.Frames.Select(f => (double)f).ToList()).ToString("0", CultureInfo.InvariantCulture);
                text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {row.Case} | {row.Files} | {row.Bytes / 1e6:0.0} | {row.Command} | {row.Seconds.Count} | {mean:0.000} | {ExecutableUpdateBench.Median(row.Seconds):0.000} | {row.Seconds.Min():0.000} | {frames} | {floor:0.000} | {1.1 * bar:0.000} | {mean / bar:0.00}x |"));
            }
        }
        return text.ToString();
    }
}

/*
 * Measures a boot by running the executable as a child process several times and timing its output
 * lines against a clock started just before the launch. Main splits the arguments, optionally
 * starts a resource server, calls RunOnce for each run and files the arrival times into one sample
 * list per landmark, plus one for the exit. After the last run it prints the medians and, if
 * asked, hands over to JitProfile, which reuses RunOnce with extra environment variables. The
 * landmarks are matched by text, so changing a log message in the executable makes its row go
 * blank.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velk.DevServer;

namespace Velk.BootTimeline;

/// <summary>
/// Where a warm boot's time goes, seen from outside: runs the headless executable N times with
/// --quit-after-start and stamps each line of its output as it arrives, then prints the median
/// arrival time of the boot's landmark lines and the step between them.
///
/// Usage: Velk.BootTimeline MORVEL_DLL|MORVEL_EXECUTABLE DATA_DIR [RUNS] [--external-server] [--jit-profile] [-- extra executable options]
/// The data folder should already hold a finished update (run the executable once first).
/// --external-server serves the executable's published remote folder from this process and
/// passes --server, so the executable starts no server of its own. --jit-profile runs once more
/// with the runtime's JIT events traced and prints the compiled methods grouped by cause (<see cref="JitProfile"/>).
/// </summary>
public static class Program
{
    // Landmarks in the order the boot writes them; the first line that contains the text counts.
    private static readonly (string Label, string Text)[] Landmarks =
    {
        ("first line (runtime up, Main, settings; the server starting beside it)", "Serving the demo content"),
        ("boot component awake (start scene loaded)", "[SYS:]"),
        ("frame loop starting", "Morvel starting"),
        ("version request sent (SDK and managers up)", "获取到的VersionUrl"),
        ("version reply and lists read", "检查热更"),
        ("resources current", "设置更新完成"),
        ("game assembly loaded and domain prepared", "是否启用调试"),
        ("game Start ran", "HotFix_Morvel started"),
        ("loop ended", "Morvel stopped after"),
    };

    public static int Main(string[] args)
    {
        // The first "--" divides the arguments: in "a.dll data 5 -- --x 1", the first three belong
        // to this tool and "--x 1" goes to the executable unread.
        int split = Array.IndexOf(args, "--");
        string[] own = split < 0 ? args : args[..split];
        string[] extra = split < 0 ? Array.Empty<string>() : args[(split + 1)..];
        bool externalServer = own.Contains("--external-server");
        bool jitProfile = own.Contains("--jit-profile");
        // With the flags taken out, the positions of the remaining arguments hold wherever the
        // flags were written.
        own = own.Where(a => a is not "--external-server" and not "--jit-profile").ToArray();
        if (own.Length < 2)
        {
            Console.Error.WriteLine("Usage: Velk.BootTimeline MORVEL_DLL|MORVEL_EXECUTABLE DATA_DIR [RUNS] [--external-server] [--jit-profile] [-- extra executable options]");
            return 2;
        }
        string dll = Path.GetFullPath(own[0]);
        string data = Path.GetFullPath(own[1]);
        int runs = own.Length > 2 ? int.Parse(own[2], CultureInfo.InvariantCulture) : 10;
        using DevResourceServer? server = externalServer
            ? DevResourceServer.StartAsync(new DevServerOptions { Root = Path.Combine(Path.GetDirectoryName(dll)!, "remote"), Port = 0 }).GetAwaiter().GetResult()
            : null;
        // The server was started with port 0, so its address is known only now and has to be read
        // back from it.
        if (server is not null)
            extra = [.. extra, "--server", server.BaseAddress.ToString()];

        // One list per landmark and a last one for the process exit.
        var samples = new List<double>[Landmarks.Length + 1];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = new List<double>();
        var startFrames = new List<int>();
        var jitMethods = new List<double>();
        var jitMs = new List<double>();
        string? lastStartLine = null;

        for (int run = 0; run < runs; run++)
        {
            (List<(double Ms, string Line)> lines, double exitMs) = RunOnce(dll, data, extra);
            for (int i = 0; i < Landmarks.Length; i++)
            {
                // A landmark missing from a run adds no sample, so its median may rest on fewer
                // runs than the others.
                int at = lines.FindIndex(l => l.Line.Contains(Landmarks[i].Text, StringComparison.Ordinal));
                if (at >= 0)
                    samples[i].Add(lines[at].Ms);
            }
            samples[^1].Add(exitMs);
            string? started = lines.Select(l => l.Line).FirstOrDefault(l => l.Contains("The game started in frame ", StringComparison.Ordinal));
            if (started is not null)
            {
                lastStartLine = started;
                // The 9 is the length of "in frame ": from "The game started in frame 42, ..." the
                // digits taken are "42".
                string digits = new(started[(started.IndexOf("in frame ", StringComparison.Ordinal) + 9)..].TakeWhile(char.IsAsciiDigit).ToArray());
                startFrames.Add(int.Parse(digits, CultureInfo.InvariantCulture));
                // Matches only when the counters were found, so the two JIT lists grow together
                // and one count check covers both.
                if (JitCounters(started) is (int methods, int ms))
                {
                    jitMethods.Add(methods);
                    jitMs.Add(ms);
                }
            }
        }

        var table = new StringBuilder();
        table.AppendLine(CultureInfo.InvariantCulture, $"Warm boot of {Path.GetFileName(dll)}{(server is null ? "" : " against a server in another process")}, {runs} runs, median ms since process start");
        table.AppendLine("| landmark | at (ms) | step (ms) |");
        table.AppendLine("|---|---:|---:|");
        double previous = 0;
        // Runs one past the landmarks to reach the exit samples.
        for (int i = 0; i <= Landmarks.Length; i++)
        {
            string label = i < Landmarks.Length ? Landmarks[i].Label : "process exited";
            if (samples[i].Count == 0)
            {
                // The previous time is left alone here, so the next step spans the gap. With
                // landmarks at 100, none and 250, the third row shows a step of 150.
                table.AppendLine(CultureInfo.InvariantCulture, $"| {label} | - | - |");
                continue;
            }
            double median = Median(samples[i]);
            // The step is the difference of two medians, not the median of the differences within
            // each run.
            table.AppendLine(CultureInfo.InvariantCulture, $"| {label} | {median:0} | {median - previous:0} |");
            previous = median;
        }
        if (startFrames.Count > 0)
            table.AppendLine(CultureInfo.InvariantCulture, $"Game Start ran in frame {Median(startFrames.Select(f => (double)f).ToList()):0} (median).");
        if (jitMethods.Count > 0)
            table.AppendLine(CultureInfo.InvariantCulture, $"Methods compiled at run time by the game's Start: {Median(jitMethods):0} in {Median(jitMs):0} ms of JIT time (median; min {jitMethods.Min():0}, max {jitMethods.Max():0}).");
        if (lastStartLine is not null)
            table.AppendLine("Last run: " + lastStartLine);
        Console.Write(table);
        // Traced last and in a run of its own, so the cost of tracing stays out of the table
        // above.
        return jitProfile ? JitProfile.Run(dll, data, extra) : 0;
    }

    /// <summary>
    /// Runs the executable to its end and returns its standard output lines with their arrival
    /// times, in ms since the clock started. The environment entries are laid over the inherited
    /// ones. Throws TimeoutException when the child is still running after 60 s.
    /// </summary>
    internal static (List<(double, string)> Lines, double ExitMs) RunOnce(string dll, string data, string[] extra, IReadOnlyDictionary<string, string>? environment = null)
    {
        // A published executable runs by itself; an assembly through the host.
        bool isAssembly = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(isAssembly ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : dll)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (string a in new[] { "--headless", "--frames", "1800", "--quit-after-start", "--data-dir", data }.Concat(extra))
            info.ArgumentList.Add(a);
        // The host takes its first argument as the assembly to run, so the path has to go in front
        // of the options.
        if (isAssembly)
            info.ArgumentList.Insert(0, dll);
        foreach (KeyValuePair<string, string> variable in environment ?? new Dictionary<string, string>())
            info.Environment[variable.Key] = variable.Value;
        var lines = new List<(double, string)>();
        // Started before the process, so the cost of creating it counts as part of the boot.
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream. The handler runs on a pool thread, hence the lock
            // shared with the final copy.
            if (e.Data is not null)
                lock (lines)
                    lines.Add((clock.Elapsed.TotalMilliseconds, e.Data));
        };
        // Standard error is read and dropped: left unread, a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The executable did not quit within 60 s.");
        }
        // Taken before the second wait, so draining the remaining output does not count as boot
        // time.
        double exitMs = clock.Elapsed.TotalMilliseconds;
        // The wait with a timeout can return before the output handlers have finished; this
        // overload waits for them too, so the last lines are not lost.
        process.WaitForExit();
        lock (lines)
            return (lines.ToList(), exitMs);
    }

    /// <summary>The JIT's counters of the start line: "... JIT 776 methods in 143 ms ...".</summary>
    public static (int Methods, int Ms)? JitCounters(string startLine)
    {
        const string Marker = "JIT ";
        int at = startLine.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
            return null;
        string[] words = startLine[(at + Marker.Length)..].Split(' ');
        // For the line in the summary the words are "776", "methods", "in", "143", giving (776,
        // 143). NumberStyles.None accepts bare digits only; anything else gives null, not an
        // exception.
        return words.Length >= 4 && words[1] == "methods" && words[2] == "in"
            && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int methods)
            && int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int ms)
            ? (methods, ms)
            : null;
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place and needs at least one value; the callers check the
        // count first.
        values.Sort();
        int n = values.Count;
        // An even count averages the middle two: 10, 20, 30, 40 gives 25.
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}

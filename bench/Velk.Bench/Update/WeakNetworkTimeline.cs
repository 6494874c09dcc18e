using System.Globalization;
using System.Text;
using Velk.DevServer;
using Velk.Engine;

namespace Velk.Bench.Update;

/// <summary>
/// Where the time of a weak-network update goes: one run of the shell's download loop and one of
/// curl, each against a fresh weak-profile server with the same seed, with a timeline per file
/// (hand-out frame, request sent, what the server answered and when, the request's end, the
/// save) and the totals of the waits between them.
/// <para>
/// <c>dotnet run -c Release --project bench/Velk.Bench -- --weak-timeline [--content demo|generated] [--seed N] [--paced] [--reconnects N] [--curl-immediate]</c>
/// <c>--paced</c> runs every frame at its deadline instead of work-driven; <c>--reconnects</c> sets
/// <see cref="WebDefaults.Reconnects"/> (0: every broken connection fails the request);
/// <c>--curl-immediate</c> gives curl <c>--parallel-immediate</c>, so it opens its five connections
/// at once instead of first waiting to see whether the first one can multiplex (over HTTP/1.1 that
/// wait lasts about as long as the first file).
/// </para>
/// </summary>
public static class WeakNetworkTimeline
{
    public const string Flag = "--weak-timeline";

    public static int RunFromCommandLine(string[] args)
    {
        string content = "demo";
        int seed = WeakNetworkUpdateBench.Seed;
        bool paced = false;
        bool curlImmediate = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content": content = args[++i]; break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--paced": paced = true; break;
                case "--curl-immediate": curlImmediate = true; break;
                case "--reconnects": ShellUpdateRun.Reconnects = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        Console.Write(Report(content, seed, !paced, curlImmediate: curlImmediate));
        return 0;
    }

    /// <summary>
    /// The timelines of one shell run and one curl run as text. <paramref name="content"/> is
    /// "demo" or "generated" (<paramref name="files"/> files of <paramref name="fileSize"/> bytes).
    /// </summary>
    public static string Report(string content, int seed, bool workDriven, int files = 12, int fileSize = 256 * 1024, bool curlImmediate = false)
    {
        string root = Directory.CreateTempSubdirectory("velk-bench-timeline").FullName;
        bool quiet = ShellUpdateRun.Quiet;
        try
        {
            WeakNetworkContent served = content == "demo" ? WeakNetworkContent.Demo() : WeakNetworkContent.Generated(root, files, fileSize);
            var text = new StringBuilder($"# {served}, weak profile, seed {seed}, {(workDriven ? "work-driven" : "paced")} frames, {ShellUpdateRun.Reconnects} reconnects\n");
            // The timeline has every failure; the shell's own lines would only repeat them.
            ShellUpdateRun.Quiet = true;
            using (ShellUpdateRun.Enter())
                text.Append(Shell(served, root, seed, workDriven));
            text.Append(Curl(served, root, seed, curlImmediate ? [.. WeakNetworkUpdateBench.CurlOptions, "--parallel-immediate"] : WeakNetworkUpdateBench.CurlOptions));
            return text.ToString();
        }
        finally
        {
            ShellUpdateRun.Quiet = quiet;
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class Recorder
    {
        private readonly SystemClock clock = new();
        private readonly List<(double T, string File, string What)> events = new();
        private double start;

        public void Start() => start = clock.Now;

        public double Now => clock.Now - start;

        public void Add(string file, string what)
        {
            double t = Now;
            lock (events)
                events.Add((t, file, what));
        }

        public void Watch(DevResourceServer server) => server.Served += r =>
            Add(r.PathAndQuery.TrimStart('/'), r.Fault == FaultKind.None
                ? $"server {r.Status} {r.BodyBytes} bytes{(r.RangeStart > 0 ? " from " + r.RangeStart : "")}"
                : $"server {r.Fault} ({r.Status}, {r.BodyBytes} bytes{(r.RangeStart > 0 ? " from " + r.RangeStart : "")})");

        public string Print(string title, double seconds, IEnumerable<string> summary)
        {
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"\n## {title}: {seconds:0.000} s\n");
            foreach (string line in summary)
                text.Append("  ").Append(line).Append('\n');
            List<(double T, string File, string What)> all;
            lock (events)
                all = events.OrderBy(e => e.T).ToList();
            foreach (IGrouping<string, (double T, string File, string What)> file in all.GroupBy(e => e.File).OrderBy(g => g.First().T))
            {
                text.Append(file.Key).Append('\n');
                foreach ((double t, _, string what) in file)
                    text.Append(CultureInfo.InvariantCulture, $"  {t,7:0.000}  {what}\n");
            }
            return text.ToString();
        }
    }

    private static DevResourceServer StartServer(WeakNetworkContent files, int seed)
    {
        var options = new DevServerOptions { Root = files.Www, Port = 0 };
        NetworkProfile.Apply("weak", options, seed);
        return DevResourceServer.StartAsync(options).GetAwaiter().GetResult();
    }

    private static string Shell(WeakNetworkContent files, string root, int seed, bool workDriven)
    {
        var recorder = new Recorder();
        using DevResourceServer server = StartServer(files, seed);
        recorder.Watch(server);
        string prefix = server.BaseAddress + WeakNetworkContent.Platform + "/";
        var slots = new List<ABDownLoad>();
        var file = new Dictionary<ABDownLoad, ABResFile?>();
        var request = new Dictionary<ABDownLoad, WebRequest?>();
        var ended = new HashSet<WebRequest>();
        // When a slot's body was complete, until its next file is handed out (the check, the move and the frames between).
        var bodyDoneAt = new Dictionary<ABDownLoad, double>();
        var failedAt = new Dictionary<ABDownLoad, double>();
        double handOutGaps = 0, pauses = 0;
        int failures = 0, frames = 0;
        ShellUpdateRun.Result result = ShellUpdateRun.Run(Path.Combine(root, "shell"), root, prefix, files.RemoteList, maxSeconds: 600, files.BuiltInList, workDriven, frame =>
        {
            if (frame == 1)
                recorder.Start();
            frames = frame;
            slots.AddRange(Mgr.VersionCheck.downList.Where(s => !slots.Contains(s)));
            foreach (ABDownLoad slot in slots)
            {
                string name = WeakNetworkContent.Platform + "/" + slot.ABFile?.File;
                if (!ReferenceEquals(file.GetValueOrDefault(slot), slot.ABFile))
                {
                    file[slot] = slot.ABFile;
                    if (bodyDoneAt.Remove(slot, out double done))
                        handOutGaps += recorder.Now - done;
                    recorder.Add(name, $"handed out, frame {frame}");
                }
                if (!ReferenceEquals(request.GetValueOrDefault(slot), slot.request) && slot.request is not null)
                {
                    request[slot] = slot.request;
                    if (failedAt.Remove(slot, out double failed))
                        pauses += recorder.Now - failed;
                    recorder.Add(name, $"request sent{(slot.request.Address.StartsWith(prefix, StringComparison.Ordinal) ? "" : " to " + slot.request.Address)}");
                }
                if (slot.request is { IsDone: true } r && ended.Add(r))
                {
                    if (r.Error is not null)
                    {
                        failures++;
                        failedAt[slot] = recorder.Now;
                        recorder.Add(name, "request failed: " + r.Error);
                    }
                    else
                    {
                        bodyDoneAt[slot] = recorder.Now;
                        recorder.Add(name, $"request done, frame {frame}, {r.DownloadedBytes} bytes{(r.ResumedBytes > 0 ? " after " + r.ResumedBytes : "")}");
                    }
                }
            }
        });
        return recorder.Print($"shell ({(workDriven ? "work-driven" : "paced")} frames)", result.Seconds,
        [
            string.Create(CultureInfo.InvariantCulture, $"{frames} frames, {failures} failed requests, {pauses:0.000} s in pauses before retries (summed over slots)"),
            string.Create(CultureInfo.InvariantCulture, $"{handOutGaps:0.000} s from a complete body to the slot's next file (summed over slots)"),
        ]);
    }

    private static string Curl(WeakNetworkContent files, string root, int seed, string[] options)
    {
        var recorder = new Recorder();
        using DevResourceServer server = StartServer(files, seed);
        recorder.Watch(server);
        recorder.Start();
        double seconds = CurlRun.Run(server.BaseAddress.ToString(), files.Downloads, Path.Combine(root, "curl"), options);
        return recorder.Print("curl " + string.Join(' ', options) + " --parallel --parallel-max 5", seconds, []);
    }
}

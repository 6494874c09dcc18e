using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velk.DevServer;
using Velk.Engine;

namespace Velk.Bench.Update;

/// <summary>
/// The resource update's download loop against the dev server's weak-network profile (latency
/// with jitter, 256 KiB/s per body, about one request in six refused, reset, cut off, stalled
/// or answered 500), against <c>curl --retry 20 --parallel --parallel-max 5</c> fetching the same
/// files from the same profile. Every run gets a fresh server; the n-th run of the shell and the
/// n-th run of curl share a seed (<see cref="Seed"/> + n), so both meet the same faults in the
/// order of their requests, and the mean is over six fault sequences rather than one seed's luck.
/// Goal: the update within 1.1x of curl's time.
/// curl also needs <c>--retry-all-errors</c> (a cut body or a reset is not a "transient" error to
/// it) and <c>--fail</c> (or a 500 answer would be saved as the file).
/// <para>
/// Two contents: 12 generated files of 256 KiB, and the demo content's first start (the files
/// its packaged list lacks or has older, from the remote copy the build published beside the
/// executable). The shell's frames run as the executable's do while loading: work-driven.
/// <c>--weak-timeline</c> (<see cref="WeakNetworkTimeline"/>) shows where the time of one run goes.
/// </para>
/// <para>
/// <c>dotnet run -c Release --project bench/Velk.Bench -- --filter '*WeakNetwork*'</c> runs both
/// contents, each with the web request's reconnects on (3, the default) and off (0: every broken
/// connection fails the request, the slot pauses and retries), beside curl in the same run.
/// </para>
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WeakNetworkUpdateBench
{
    /// <summary>The seed of the first run (the warm-up); each further run takes the next one.</summary>
    public const int Seed = 7;

    /// <summary>curl's options besides the parallel ones.</summary>
    public static readonly string[] CurlOptions = ["--retry", "20", "--retry-all-errors", "--fail"];

    private readonly List<double> shellSeconds = new();
    private readonly List<double> curlSeconds = new();
    private string root = null!;
    private WeakNetworkContent files = null!;
    private IDisposable shellScope = null!;
    private int run;
    private int shellRuns;
    private int curlRuns;
    private int previousReconnects;

    /// <summary>"generated": 12 files of 256 KiB, a second each on the profile's link; "demo": the demo content's first start.</summary>
    [Params("generated", "demo")]
    public string Content { get; set; } = "generated";

    /// <summary>The shell's <see cref="WebDefaults.Reconnects"/>: 3 as shipped, 0 to see what taking a broken transfer up again gives.</summary>
    [Params(3, 0)]
    public int Reconnects { get; set; } = 3;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("velk-bench-weak").FullName;
        files = Content == "demo" ? WeakNetworkContent.Demo() : WeakNetworkContent.Generated(root, 12, 256 * 1024);
        shellScope = ShellUpdateRun.Enter();
        previousReconnects = ShellUpdateRun.Reconnects;
        ShellUpdateRun.Reconnects = Reconnects;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (shellSeconds.Count > 0)
            Console.WriteLine($"// weak-network update loop, {files}, {Reconnects} reconnects: {shellSeconds.Average():0.00} s (min {shellSeconds.Min():0.00}, {shellSeconds.Count} runs, seeds {Seed}..{Seed + shellSeconds.Count - 1})");
        if (curlSeconds.Count > 0)
            Console.WriteLine($"// weak-network curl --retry 20 --parallel-max 5, {files}: {curlSeconds.Average():0.00} s (min {curlSeconds.Min():0.00}, {curlSeconds.Count} runs, seeds {Seed}..{Seed + curlSeconds.Count - 1})");
        ShellUpdateRun.Reconnects = previousReconnects;
        shellScope.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int UpdateLoop()
    {
        using DevResourceServer server = StartWeakServer(Seed + shellRuns++);
        string data = Path.Combine(root, "shell" + run++);
        ShellUpdateRun.Result result = ShellUpdateRun.Run(data, root, server.BaseAddress + WeakNetworkContent.Platform + "/", files.RemoteList,
            maxSeconds: 600, files.BuiltInList, workDriven: true);
        shellSeconds.Add(result.Seconds);
        Directory.Delete(data, recursive: true);
        return result.HandedOutFiles;
    }

    [Benchmark(Baseline = true)]
    public int CurlRetryParallel()
    {
        using DevResourceServer server = StartWeakServer(Seed + curlRuns++);
        string output = Path.Combine(root, "curl" + run++);
        curlSeconds.Add(CurlRun.Run(server.BaseAddress.ToString(), files.Downloads, output, CurlOptions));
        Directory.Delete(output, recursive: true);
        return files.Downloads.Count;
    }

    private DevResourceServer StartWeakServer(int seed)
    {
        var options = new DevServerOptions { Root = files.Www, Port = 0 };
        NetworkProfile.Apply("weak", options, seed);
        return DevResourceServer.StartAsync(options).GetAwaiter().GetResult();
    }
}

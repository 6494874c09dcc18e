using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velk.DevServer;

namespace Velk.Bench.Update;

/// <summary>
/// The resource update's download loop against the dev server's weak-network profile (latency
/// with jitter, 256 KiB/s per body, about one request in six refused, reset, cut off, stalled
/// or answered 500), against <c>curl --retry 20 --parallel --parallel-max 5</c> fetching the same
/// files from the same profile. Every run gets a fresh server with the same seed, so both meet
/// the same faults in the order of their requests. Goal: the update within 1.1x of curl's time.
/// curl also needs <c>--retry-all-errors</c> (a cut body or a reset is not a "transient" error to
/// it) and <c>--fail</c> (or a 500 answer would be saved as the file).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WeakNetworkUpdateBench
{
    private const int Seed = 7;

    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly List<double> shellSeconds = new();
    private readonly List<double> curlSeconds = new();
    private string root = null!;
    private string www = null!;
    private string listText = null!;
    private IDisposable shellScope = null!;
    private int run;

    /// <summary>Files of 256 KiB, a second each on the profile's link.</summary>
    [Params(12)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("velk-bench-weak").FullName;
        www = Path.Combine(root, "www");
        var list = new StringBuilder("1|bench\n");
        var random = new Random(42);
        for (int i = 0; i < Files; i++)
        {
            byte[] body = new byte[256 * 1024];
            random.NextBytes(body);
            string name = "ui/file" + i.ToString("D3") + ".unity3d";
            files["Android/" + name] = body;
            string path = Path.Combine(www, "Android", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, body);
            list.Append(name).Append('|').Append(MD5Utils.MD5ByteFile(body)).Append('|').Append(body.Length).Append('\n');
        }
        listText = list.ToString();
        shellScope = ShellUpdateRun.Enter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (shellSeconds.Count > 0)
            Console.WriteLine($"// weak-network update loop: {Files} x 256 KB in {shellSeconds.Average():0.00} s (min {shellSeconds.Min():0.00}, {shellSeconds.Count} runs)");
        if (curlSeconds.Count > 0)
            Console.WriteLine($"// weak-network curl --retry 20 --parallel-max 5: {curlSeconds.Average():0.00} s (min {curlSeconds.Min():0.00}, {curlSeconds.Count} runs)");
        if (shellSeconds.Count > 0 && curlSeconds.Count > 0)
            Console.WriteLine($"// weak-network update time / curl time: {shellSeconds.Average() / curlSeconds.Average():0.00}x");
        shellScope.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int UpdateLoop()
    {
        using DevResourceServer server = StartWeakServer();
        string data = Path.Combine(root, "shell" + run++);
        ShellUpdateRun.Result result = ShellUpdateRun.Run(data, root, server.BaseAddress + "Android/", listText, maxSeconds: 300);
        shellSeconds.Add(result.Seconds);
        return result.HandedOutFiles;
    }

    [Benchmark(Baseline = true)]
    public int CurlRetryParallel()
    {
        using DevResourceServer server = StartWeakServer();
        curlSeconds.Add(CurlRun.Run(server.BaseAddress.ToString(), files.Keys, Path.Combine(root, "curl" + run++), "--retry", "20", "--retry-all-errors", "--fail"));
        return files.Count;
    }

    private DevResourceServer StartWeakServer()
    {
        var options = new DevServerOptions { Root = www, Port = 0 };
        NetworkProfile.Apply("weak", options, Seed);
        return DevResourceServer.StartAsync(options).GetAwaiter().GetResult();
    }
}

using System.Text;
using BenchmarkDotNet.Attributes;
using Velk.Engine;
using Velk.Tasks;
using Velk.TestSupport;

namespace Velk.Bench.Update;

/// <summary>
/// The resource update's download loop (five slots, one hand-out per frame, MD5 and the
/// temporary-file-and-rename save) in the real-time loop at 60 frames per second, against
/// <c>curl --parallel --parallel-max 5</c> writing the same files from the same loopback server.
/// Goals: 20 files of 4 MB at 0.8x curl's throughput or better; 500 files of 64 KB at 0.95 or more
/// files handed out per frame. Throughputs, hand-outs per frame and the longest frame of each
/// update are printed after the run (each method runs in its own process, so the curl ratio is
/// worked out from the two printed throughputs).
/// </summary>
[MemoryDiagnoser]
public class UpdateDownloadBench
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly List<double> handOutsPerFrame = new();
    private readonly List<double> shellSeconds = new();
    private readonly List<double> curlSeconds = new();
    private readonly List<double> longestFrames = new();
    private LoopbackFileServer server = null!;
    private string root = null!;
    private string listText = null!;
    private string lastShellFolder = "";
    private IDisposable shellScope = null!;
    private int run;

    /// <summary>20 files of 4 MB, or 500 files of 64 KB.</summary>
    [Params(20, 500)]
    public int Files { get; set; }

    private int FileSize => Files <= 20 ? 4 * 1024 * 1024 : 64 * 1024;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("velk-bench-update").FullName;
        var list = new StringBuilder("1|bench\n");
        var random = new Random(42);
        for (int i = 0; i < Files; i++)
        {
            byte[] body = new byte[FileSize];
            random.NextBytes(body);
            string name = "ui/file" + i.ToString("D3") + ".bundle";
            files["Android/" + name] = body;
            list.Append(name).Append('|').Append(MD5Utils.MD5ByteFile(body)).Append('|').Append(body.Length).Append('\n');
        }
        listText = list.ToString();
        server = new LoopbackFileServer(files);
        shellScope = ShellUpdateRun.Enter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double megabytes = (double)Files * FileSize / 1e6;
        if (shellSeconds.Count > 0)
            Console.WriteLine($"// update loop: {Files} x {FileSize / 1024} KB, {megabytes / shellSeconds.Average():0.0} MB/s, "
                + $"{handOutsPerFrame.Average():0.000} files handed out per frame (min {handOutsPerFrame.Min():0.000}, {shellSeconds.Count} runs), "
                + $"longest frame of a run: median {ExecutableUpdateBench.Median(longestFrames) * 1000:0.0} ms, at most {longestFrames.Max() * 1000:0.0} ms");
        if (curlSeconds.Count > 0)
            Console.WriteLine($"// curl --parallel-max 5: {megabytes / curlSeconds.Average():0.0} MB/s ({curlSeconds.Count} runs)");
        if (shellSeconds.Count > 0 && curlSeconds.Count > 0)
            Console.WriteLine($"// update loop throughput / curl throughput: {curlSeconds.Average() / shellSeconds.Average():0.00}x");
        if (lastShellFolder.Length > 0)
            VerifyFolder(Path.Combine(lastShellFolder, "Android"));
        server.Dispose();
        shellScope.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int UpdateLoop()
    {
        string data = Path.Combine(root, "shell" + run++);
        ShellUpdateRun.Result result = ShellUpdateRun.Run(data, root, server.BaseAddress + "Android/", listText, maxSeconds: 240);
        shellSeconds.Add(result.Seconds);
        longestFrames.Add(result.LongestFrame);
        handOutsPerFrame.Add((double)Files / (result.LastHandOutFrame - result.FirstHandOutFrame + 1));
        lastShellFolder = data;
        return result.HandedOutFiles;
    }

    [Benchmark(Baseline = true)]
    public int CurlParallel()
    {
        curlSeconds.Add(CurlRun.Run(server.BaseAddress, files.Keys, Path.Combine(root, "curl" + run++), "--fail"));
        return files.Count;
    }

    private void VerifyFolder(string folder)
    {
        foreach ((string name, byte[] body) in files)
        {
            string path = Path.Combine(folder, name["Android/".Length..]);
            if (MD5Utils.MD5File(path) != MD5Utils.MD5ByteFile(body))
                throw new InvalidOperationException("The update wrote a wrong " + path);
        }
    }
}

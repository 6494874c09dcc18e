using BenchmarkDotNet.Attributes;
using Velk.Engine;

namespace Velk.Bench.Bundles;

/// <summary>
/// The longest frame of the real-time loop (60 fps) while a bundle holding a large image loads:
/// reading, unzipping and decoding run off the main thread, so no frame should take longer than
/// two frame budgets (33 ms). The figure is printed after the run ("longest frame ...").
/// </summary>
[MemoryDiagnoser]
public class BundleLoadFrameBench
{
    private const string BundleName = "textures/big.png.bundle";

    private string folder = null!;
    private string bundlePath = null!;
    private readonly List<double> longestFrames = new();

    /// <summary>Image side in pixels; 1150 x 1150 RGBA noise is a PNG of about 5 MB.</summary>
    [Params(1150)]
    public int Side { get; set; }

    public double LastLongestFrameMs { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("velk-bench-bundle").FullName;
        bundlePath = Path.Combine(folder, "big.png.bundle");
        var writer = new BundleWriter(BundleName);
        writer.AddTexture("Big", NoisePng(Side));
        writer.Save(bundlePath);
        if (new FileInfo(bundlePath).Length < 4_500_000)
            throw new InvalidOperationException("The bench bundle came out smaller than 5 MB.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (longestFrames.Count > 0)
        {
            // The first load pays the JIT of the whole path; the later ones show the steady state.
            double[] warm = longestFrames.Skip(1).DefaultIfEmpty(longestFrames[0]).ToArray();
            Console.WriteLine($"// longest frame while a {new FileInfo(bundlePath).Length / 1e6:0.0} MB image bundle loads: "
                + $"first load {longestFrames[0]:0.00} ms; later loads max {warm.Max():0.00} ms, "
                + $"median {warm.Order().ElementAt(warm.Length / 2):0.00} ms ({longestFrames.Count} loads; budget 33 ms)");
        }
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public double LoadWhileRunning()
    {
        var world = new World(new SystemClock()).MakeCurrent();
        try
        {
            BundleLoader loader = BundleLoader.For(world);
            loader.SetLocation(BundleName, bundlePath);
            var loop = new RealTimeLoop(world, 60) { MaxFrames = 60 * 20 };
            AssetLoadOperation? op = null;
            // Start the load from inside a frame, after the loop is running.
            world.MainThread.Post(() =>
            {
                op = loader.LoadAssetAsync<Texture2D>(BundleName, "Big") ?? throw new InvalidOperationException("no operation");
                op.Completed += _ => world.Quit();
            });
            loop.Run();
            Texture2D texture = op?.GetAsset<Texture2D>() ?? throw new InvalidOperationException("The image did not load.");
            if (texture.Width != Side || texture.Height != Side)
                throw new InvalidOperationException("The image loaded with the wrong size.");
            loader.UnloadAll(force: true);
            LastLongestFrameMs = loop.LongestFrame * 1000;
            longestFrames.Add(LastLongestFrameMs);
            return LastLongestFrameMs;
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>Baseline: the same read and decode done in one go, as a frame would pay for it without the background path.</summary>
    [Benchmark(Baseline = true)]
    public int LoadInOneFrame()
    {
        using BundleReader reader = BundleReader.Open(File.ReadAllBytes(bundlePath));
        BundleAssetEntry entry = reader.Find("Big") ?? throw new InvalidOperationException("The image is missing.");
        Texture2D texture = ImageCodec.DecodePng(entry.Name, reader.Read(entry.Entry));
        return texture.Width == Side ? texture.Width : throw new InvalidOperationException("The image loaded with the wrong size.");
    }

    private static byte[] NoisePng(int side)
    {
        // Fixed-seed noise: incompressible, so the PNG is about as large as its pixels.
        var random = new Random(1234);
        byte[] rgba = new byte[side * side * 4];
        random.NextBytes(rgba);
        return ImageCodec.EncodePng(side, side, rgba);
    }
}

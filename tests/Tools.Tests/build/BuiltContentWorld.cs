using System.Text;
using Velk.Engine;

namespace Velk.Tools.Tests.Build;

/// <summary>
/// A headless engine whose bundle loader reads what the content build wrote into a temp folder,
/// with the engine log's errors recorded.
/// </summary>
public sealed class BuiltContentWorld : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<LogEntry> log = new();

    public BuiltContentWorld()
    {
        Host = new HeadlessHost();
        Loader = BundleLoader.For(Host.World);
        EngineLog.Logged += Capture;
    }

    public HeadlessHost Host { get; }

    public BundleLoader Loader { get; }

    public string Folder => folder.Path;

    public string Content => Path.Combine(Folder, "content");

    public string Output => Path.Combine(Folder, "out");

    public IEnumerable<string> Errors => log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    /// <summary>Writes a content source file under <c>content/bundles</c>.</summary>
    public void Source(string relative, byte[] bytes) => folder.File(Path.Combine("content", "bundles", relative), bytes);

    /// <summary>Saves a bundle into the temp folder and enters it in the location table.</summary>
    public void Save(BundleWriter writer)
    {
        string path = Path.Combine(Folder, writer.Name.Replace('/', '_'));
        writer.Save(path);
        Loader.SetLocation(writer.Name, path);
    }

    /// <summary>Points the loader at the build's output and reads its manifest.</summary>
    public void BeginFromOutput()
    {
        Loader.BaseAddress = new Uri(Output + "/").AbsoluteUri;
        ManifestLoadOperation begin = Loader.Begin()!;
        Assert.True(Host.RunUntil(() => begin.IsDone));
        Assert.NotNull(begin.Manifest);
    }

    public T? LoadAsset<T>(string bundle, string asset) where T : EngineObject
    {
        AssetLoadOperation op = Loader.LoadAssetAsync<T>(bundle, asset) ?? throw new InvalidOperationException("no operation");
        Assert.True(Host.RunUntil(() => op.IsDone));
        return op.GetAsset<T>();
    }

    public static byte[] Png(int width, int height, byte shade = 200)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, (byte)(i / 4), 10, 255);
        return ImageCodec.EncodePng(width, height, rgba);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        EngineLog.Logged -= Capture;
        Loader.UnloadAll(force: false);
        Host.Dispose();
        folder.Dispose();
    }

    private void Capture(LogEntry e) => log.Add(e);
}

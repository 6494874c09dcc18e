/*
 * Gives each bundle test its own headless host, the loader of that host's world, a temp folder and
 * a record of the engine log, and takes them down in Dispose. Save and SaveRaw write a file and
 * tell the loader where it lies; LoadAsset then steps the host until the load is done.
 */
using System.Text;

namespace Velk.Engine.Tests.Bundles;

/// <summary>A headless engine, a temp folder of bundle files, and the engine log lines written meanwhile.</summary>
public abstract class BundleTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly BundleLoader Loader;
    protected readonly string Folder = Directory.CreateTempSubdirectory("velk-bundles").FullName;
    protected readonly List<LogEntry> Log = new();

    protected BundleTestBase(double frameSeconds = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameSeconds);
        Loader = BundleLoader.For(Host.World);
        // The event is static, so without the removal in Dispose this instance would go on
        // receiving lines from later tests.
        EngineLog.Logged += Capture;
    }

    private void Capture(LogEntry e) => Log.Add(e);

    /// <summary>
    /// Filtered anew on each read, so it includes lines logged since the last one.
    /// </summary>
    protected IEnumerable<string> Errors => Log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public virtual void Dispose()
    {
        EngineLog.Logged -= Capture;
        Loader.UnloadAll(force: false);
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Saves the bundle into the temp folder and enters it in the location table.</summary>
    protected string Save(BundleWriter writer)
    {
        // The file lies flat in the folder, "ui/card.bundle" as "ui_card.bundle", and is found
        // through the location table, not by its name under a base address.
        string path = Path.Combine(Folder, writer.Name.Replace('/', '_'));
        writer.Save(path);
        Loader.SetLocation(writer.Name, path);
        return path;
    }

    protected string SaveRaw(string bundle, byte[] bytes)
    {
        string path = Path.Combine(Folder, bundle.Replace('/', '_'));
        File.WriteAllBytes(path, bytes);
        Loader.SetLocation(bundle, path);
        return path;
    }

    protected static byte[] Png(int width, int height, byte shade = 200)
    {
        byte[] rgba = new byte[width * height * 4];
        // Green holds the pixel's index, which wraps after 255.
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, (byte)(i / 4), 10, 255);
        return ImageCodec.EncodePng(width, height, rgba);
    }

    protected static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    protected T? LoadAsset<T>(string bundle, string asset) where T : EngineObject
    {
        AssetLoadOperation op = Loader.LoadAssetAsync<T>(bundle, asset) ?? throw new InvalidOperationException("no operation");
        Assert.True(Host.RunUntil(() => op.IsDone));
        return op.GetAsset<T>();
    }
}

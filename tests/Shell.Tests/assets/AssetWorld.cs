using System.Text;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Assets;

/// <summary>
/// A headless engine with the task and asset bundle managers, a temp folder of bundle files
/// entered in the loader's location table, and the log lines written meanwhile. The shell's
/// managers and the engine's atlases are this world's.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velk-assets-").FullName;

    public AssetWorld(double frameSeconds = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameSeconds);
        World.Current!.Log.ConsoleEnabled = false;
        Loader = BundleLoader.Main;
        Mgr.Task = CTaskMgr.Create();
        Mgr.Assetbundle = AssetbundleMgr.Create();
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public BundleLoader Loader { get; }

    public LogCapture Log { get; }

    public AssetbundleMgr Assets => Mgr.Assetbundle;

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>Saves the bundle into the temp folder and enters its file path in the location table.</summary>
    public string Save(BundleWriter writer)
    {
        string path = Path.Combine(folder, writer.Name.Replace('/', '_'));
        writer.Save(path);
        Loader.SetLocation(writer.Name, path);
        return path;
    }

    public string SaveFile(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name.Replace('/', '_'));
        File.WriteAllBytes(path, bytes);
        Loader.SetLocation(name, path);
        return path;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, waiting (bounded) between frames
    /// for the loader's background work, whose results the next frame delivers.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        Assert.True(Host.RunUntil(condition, maxFrames), "the condition did not come true within the frame limit");
    }

    /// <summary>
    /// Runs the routine that <paramref name="start"/> makes (inside a root on the shell's routine
    /// manager, as tasks are cold and belong to the routine that creates them) and steps until it ends.
    /// </summary>
    public Outcome<T> Run<T>(Func<CTask<T>> start)
    {
        var outcome = new Outcome<T>();
        CTaskHandle handle = Mgr.Task.Run(Capture(start, outcome), ex => outcome.Error ??= ex);
        StepUntil(() => handle.IsDead);
        return outcome;
    }

    public T? Load<T>(Func<CTask<T>> start)
    {
        Outcome<T> outcome = Run(start);
        Assert.Null(outcome.Error);
        Assert.True(outcome.Done);
        return outcome.Value;
    }

    public void Dispose()
    {
        Log.Dispose();
        Loader.UnloadAll(force: false);
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public static byte[] Png(int width, int height, byte shade = 200)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, 20, 10, 255);
        return ImageCodec.EncodePng(width, height, rgba);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static async CTask Capture<T>(Func<CTask<T>> start, Outcome<T> outcome)
    {
        outcome.Value = await start();
        outcome.Done = true;
    }
}

/// <summary>How a routine run by <see cref="AssetWorld.Run{T}"/> ended.</summary>
public sealed class Outcome<T>
{
    public bool Done { get; set; }

    public T? Value { get; set; }

    public Exception? Error { get; set; }
}

using Velk.Engine;

namespace Velk.Shell.Tests.Update;

/// <summary>
/// A temporary persistent and packaged folder for one test, in a world of its own whose facts
/// point there; the shell's settings are that world's too.
/// </summary>
internal sealed class UpdateTestFolder : IDisposable
{
    public UpdateTestFolder(string version = "1.0.0", IWallClock? wallClock = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "velk-update-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(wallClock: wallClock);
        Host.World.Facts = new ApplicationFacts
        {
            Platform = RuntimePlatform.Android,
            Version = version,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        };
        Directory.CreateDirectory(AppSetting.PersistentDataPath);
        PackagedRoot = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(PackagedRoot);
        Host.World.Packaged.Root = PackagedRoot;
    }

    /// <summary>The world whose facts point at this folder.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The packaged resources folder of this test (empty until a test writes to it).</summary>
    public string PackagedRoot { get; }

    /// <summary>Writes a packaged resource file, e.g. "VersionCheck/VerCheckLang.json".</summary>
    public void Packaged(string relativeFile, string text)
    {
        string path = Path.Combine(PackagedRoot, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        PackagedResources.ClearCache();
    }

    /// <summary>Serves the repository's shipped packaged resources instead.</summary>
    public static void UseShippedPackagedResources() => World.Current!.Packaged.Root = RepositoryPaths.PackagedContent;

    public string Root { get; }

    public string PersistentFile(string name) => Path.Combine(AppSetting.PersistentDataPath, name);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

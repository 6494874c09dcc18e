using Velk.Engine;

namespace Velk.Shell.Tests.Update;

/// <summary>
/// A temporary persistent and packaged folder for one test in a fresh headless world (the shell's
/// settings are that world's), with the application facts put back afterwards.
/// </summary>
internal sealed class UpdateTestFolder : IDisposable
{
    private readonly ApplicationFacts previousFacts = Application.Facts;
    private readonly string previousPackagedRoot = PackagedResources.Root;

    public UpdateTestFolder(string version = "1.0.0", IWallClock? wallClock = null)
    {
        Host = new HeadlessHost(wallClock: wallClock);
        Root = Path.Combine(Path.GetTempPath(), "velk-update-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.Configure(new ApplicationFacts
        {
            Platform = RuntimePlatform.Android,
            Version = version,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        Directory.CreateDirectory(AppSetting.PersistentDataPath);
        PackagedRoot = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(PackagedRoot);
        PackagedResources.Root = PackagedRoot;
    }

    /// <summary>The world of this test.</summary>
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
    public static void UseShippedPackagedResources() => PackagedResources.Root = RepositoryPaths.PackagedContent;

    public string Root { get; }

    public string PersistentFile(string name) => Path.Combine(AppSetting.PersistentDataPath, name);

    public void Dispose()
    {
        Application.Configure(previousFacts);
        PackagedResources.Root = previousPackagedRoot;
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

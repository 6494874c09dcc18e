using Velk.Engine;

namespace Velk.Shell.Tests.Update;

/// <summary>
/// A temporary persistent and packaged folder for one test, with the application facts and the
/// shell's settings put back afterwards.
/// </summary>
internal sealed class UpdateTestFolder : IDisposable
{
    private readonly ApplicationFacts previousFacts = Application.Facts;

    public UpdateTestFolder(string version = "1.0.0")
    {
        Root = Path.Combine(Path.GetTempPath(), "velk-update-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppSetting.ResetForTests();
        VerCheckLang.ResetForTests();
        Application.Configure(new ApplicationFacts
        {
            Platform = RuntimePlatform.Android,
            Version = version,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        Directory.CreateDirectory(AppSetting.PersistentDataPath);
    }

    public string Root { get; }

    public string PersistentFile(string name) => Path.Combine(AppSetting.PersistentDataPath, name);

    public void Dispose()
    {
        Application.Configure(previousFacts);
        AppSetting.ResetForTests();
        VerCheckLang.ResetForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Drives the static StoredSettings calls against a JSON file in a temporary folder, with a
 * headless host supplying the world that holds the values. Load names the file and fills the store
 * from it, the setters change the store, and Save writes it out.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Settings;

public class StoredSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velk-settings-").FullName;
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveSaveAndLoadAndSaveLeavesNoTemporaryFile()
    {
        string file = Path.Combine(dir, "settings.json");
        // The file does not exist yet: loading it gives an empty store and sets where Save writes.
        host.World.Settings.Load(file);
        StoredSettings.SetInt("Reporter_msglog", 1);
        StoredSettings.SetString("CONFIG_MD5", "abc");
        StoredSettings.SetString("gone", "x");
        StoredSettings.DeleteKey("gone");
        StoredSettings.Save();

        // Loading again makes the checks below read what was saved.
        host.World.Settings.Load(file);
        Assert.Equal(1, StoredSettings.GetInt("Reporter_msglog"));
        Assert.Equal("abc", StoredSettings.GetString("CONFIG_MD5"));
        Assert.False(StoredSettings.HasKey("gone"));
        Assert.Equal(7, StoredSettings.GetInt("missing", 7));
        // A key holding text that is no number reads as the default, 0, instead of throwing.
        Assert.Equal(0, StoredSettings.GetInt("CONFIG_MD5"));
        Assert.Equal(["settings.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUnreadableFileStartsEmptyAndIsLogged()
    {
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, "{ not json");
        var log = new List<LogEntry>();
        // Subscribed before Load, because the error is logged during that call. Load itself must
        // return normally.
        EngineLog.Logged += log.Add;
        try
        {
            host.World.Settings.Load(file);
        }
        finally
        {
            EngineLog.Logged -= log.Add;
        }
        Assert.False(StoredSettings.HasKey("anything"));
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read"));
    }
}

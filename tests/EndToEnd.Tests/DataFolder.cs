using System.Text.Json;

namespace Velk.EndToEnd.Tests;

/// <summary>A fresh --data-dir for one run of the executable, and where the run leaves its files.</summary>
public sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "velk-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Persistent => Path.Combine(Root, "persistent");

    /// <summary>The platform's downloaded resources and its local "ABFiles.txt".</summary>
    public string Resources => Path.Combine(Persistent, Desktop.Platform);

    public string LocalList => Path.Combine(Resources, "ABFiles.txt");

    public string SettingsFile => Path.Combine(Persistent, "settings.json");

    /// <summary>The configuration database the shell builds in the cache folder.</summary>
    public string Database => Path.Combine(Root, "cache", "temp");

    public string? Setting(string key)
    {
        if (!File.Exists(SettingsFile))
            return null;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        return doc.RootElement.TryGetProperty(key, out JsonElement value) ? value.ToString() : null;
    }

    /// <summary>Every file under the resource folder except the list, by relative name, with its bytes' MD5 and time stamp.</summary>
    public Dictionary<string, (string Md5, DateTime Written)> ResourceFiles()
    {
        var files = new Dictionary<string, (string, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(Resources))
            return files;
        foreach (string path in Directory.EnumerateFiles(Resources, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(Resources, path).Replace('\\', '/');
            if (name != "ABFiles.txt")
                files[name] = (Hashes.Md5Of(path), File.GetLastWriteTimeUtc(path));
        }
        return files;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

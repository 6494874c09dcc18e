namespace Velk.Engine;

/// <summary>
/// Integer and text settings that survive restarts: the current world's (<see cref="SettingsStore"/>,
/// which its host loads from one JSON file of the persistent folder: <see cref="World.Settings"/>).
/// </summary>
public static class StoredSettings
{
    public static string? FilePath => World.Running.Settings.FilePath;

    public static bool HasKey(string key) => World.Running.Settings.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => World.Running.Settings.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => World.Running.Settings.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => World.Running.Settings.SetInt(key, value);

    public static void SetString(string key, string value) => World.Running.Settings.SetString(key, value);

    public static void DeleteKey(string key) => World.Running.Settings.DeleteKey(key);

    /// <summary>Writes the settings to their file, atomically. Without a file this does nothing.</summary>
    public static void Save() => World.Running.Settings.Save();
}

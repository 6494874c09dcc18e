using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velk.Engine;

/// <summary>
/// One world's integer and text settings that survive restarts, kept in one JSON file of the
/// persistent folder. <see cref="Save"/> writes a temporary file and renames it over the old one, so a
/// killed process leaves either the old or the new file, never half of one.
/// </summary>
public sealed class SettingsStore
{
    private readonly object gate = new();
    private Dictionary<string, JsonNode?> values = new();
    private string? path;
    private bool dirty;

    public string? FilePath => path;

    /// <summary>Reads the settings file (missing: empty settings; unreadable: logged, empty).</summary>
    public void Load(string? filePath)
    {
        lock (gate)
        {
            path = filePath;
            values = new Dictionary<string, JsonNode?>();
            dirty = false;
            if (filePath is null || !File.Exists(filePath))
                return;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(filePath)) is JsonObject obj)
                {
                    foreach (KeyValuePair<string, JsonNode?> pair in obj)
                        values[pair.Key] = pair.Value?.DeepClone();
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Stored settings '{filePath}' could not be read and start empty: {ex.Message}");
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out int i))
                return i;
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out string? s))
                return s;
            return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (gate)
            dirty |= values.Remove(key);
    }

    /// <summary>Writes the settings to their file, atomically. Without a file this does nothing.</summary>
    public void Save()
    {
        string text;
        string? target;
        lock (gate)
        {
            target = path;
            if (target is null || !dirty)
                return;
            var obj = new JsonObject();
            foreach (KeyValuePair<string, JsonNode?> pair in values)
                obj[pair.Key] = pair.Value?.DeepClone();
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(target, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (gate)
                dirty = true;
            EngineLog.Error($"Stored settings could not be saved to '{target}': {ex.Message}");
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }
}

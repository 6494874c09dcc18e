using System.Text.Json;
using Velk.Engine;

namespace HotFix_Morvel.Save;

/// <summary>
/// Reads and writes the player's progress as JSON in the persistent folder. Every write replaces
/// the file atomically (a temporary file, then a rename), so a kill mid-write keeps the old
/// progress. A file that cannot be read is reported, kept beside as "player.damaged.json" for
/// support, and replaced by fresh progress.
/// </summary>
public static class ProgressStore
{
    public const string FolderName = "save";
    public const string FileName = "player.json";
    public const string DamagedFileName = "player.damaged.json";

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FolderName, FileName);

    public static PlayerProgress Load()
    {
        string path = FilePath;
        if (!File.Exists(path))
        {
            CLog.Event("no saved progress yet: a fresh start");
            return new PlayerProgress();
        }
        try
        {
            PlayerProgress? progress = JsonSerializer.Deserialize(File.ReadAllText(path), ProgressJsonContext.Default.PlayerProgress);
            if (progress is null || progress.Coins < 0 || progress.Stars is null || progress.Items is null || progress.Language is not ("zh" or "en"))
                throw new JsonException("the file holds no valid progress");
            CLog.Event("progress loaded: " + progress.Coins + " coins, " + progress.Stars.Count + " levels done");
            return progress;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            string damaged = Path.Combine(Path.GetDirectoryName(path)!, DamagedFileName);
            CLog.Error("The saved progress is damaged (" + ex.Message + "); it is kept as " + damaged + " and the game starts fresh.");
            try
            {
                File.Copy(path, damaged, overwrite: true);
            }
            catch (IOException)
            {
                // The fresh start goes on without the copy.
            }
            var fresh = new PlayerProgress();
            Save(fresh);
            return fresh;
        }
    }

    public static void Save(PlayerProgress progress)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(progress, ProgressJsonContext.Default.PlayerProgress));
        }
        catch (IOException ex)
        {
            // A full disk must not end the game: the progress stays in memory and the next save tries again.
            CLog.Error("The progress could not be saved: " + ex.Message);
        }
    }
}

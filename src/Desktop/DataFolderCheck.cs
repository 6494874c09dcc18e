namespace Velk.Desktop;

/// <summary>
/// Makes sure the --data-dir is a folder the program can write, before anything is opened in it:
/// a file in its place or a read-only folder ends the start with one line, not a stack trace at
/// the first save.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Creates the persistent and cache folders; gives the reason when it cannot, or null.</summary>
    public static string? Prepare(string dataDir, string persistent, string cache)
    {
        if (File.Exists(dataDir))
            return $"--data-dir {dataDir} is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(persistent);
            Directory.CreateDirectory(cache);
            // Writable permission bits are no promise (a read-only mount): try it.
            string probe = Path.Combine(persistent, ".write-check-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--data-dir {dataDir} cannot be written: {ex.Message}";
        }
    }
}

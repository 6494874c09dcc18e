namespace Velk;

/// <summary>
/// How many bytes the volume of a folder can still take. A setting so tests (and hosts with
/// quotas of their own) can say what a folder has room for; the current world's.
/// </summary>
public static class FreeDiskSpace
{
    /// <summary>Free bytes for the folder given, or null when that cannot be told (the check is then skipped).</summary>
    public static Func<string, long?> Source { get => UpdateState.Current.FreeSpaceSource; set => UpdateState.Current.FreeSpaceSource = value; }

    public static long? Of(string folder) => Source(folder);

    /// <summary>The space the volume holding <paramref name="folder"/> (or its nearest existing parent) offers this user.</summary>
    public static long? Measure(string folder)
    {
        try
        {
            string? existing = Path.GetFullPath(folder);
            while (existing is not null && !Directory.Exists(existing))
                existing = Path.GetDirectoryName(existing);
            if (existing is null)
                return null;
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Back to measuring the disk.</summary>
}

namespace Velk;

/// <summary>
/// What a download loop adds to the disk. A queued file replaces the file of its name in place
/// and continues the bytes a cut-off download kept, so it adds its listed size less both; while
/// it is in flight the verified copy is written beside the old file before the rename, so each
/// file in flight needs the old file's room once more. Touches no shell or engine state, so it
/// may run on a background thread.
/// </summary>
public sealed class RoomCheck
{
    private readonly ulong added;
    private readonly ulong[] besideOld;

    private RoomCheck(ulong added, ulong[] besideOld)
    {
        this.added = added;
        this.besideOld = besideOld;
    }

    /// <summary>Bytes the finished update adds to the folder.</summary>
    public ulong Added => added;

    /// <summary>Measures the queued files (name, MD5, listed size) against what <paramref name="root"/> holds.</summary>
    public static RoomCheck Measure(string root, IReadOnlyList<(string Name, string Md5, ulong Size)> queued)
    {
        ArgumentNullException.ThrowIfNull(queued);
        string temporary = Path.Combine(root, ResourceFolder.TemporaryFolderName);
        ulong added = 0;
        var beside = new ulong[queued.Count];
        for (int i = 0; i < queued.Count; i++)
        {
            (string name, string md5, ulong size) = queued[i];
            string? path = ResourceName.WritePathOf(root, name);
            ulong old = path is null ? 0 : LengthOf(path);
            ulong kept = Math.Min(size, LengthOf(Path.Combine(temporary, ABDownLoad.DownloadFileNameOf(name, md5))));
            ulong toWrite = size - kept;
            added += toWrite > old ? toWrite - old : 0;
            beside[i] = Math.Min(old, toWrite);
        }
        Array.Sort(beside);
        Array.Reverse(beside);
        return new RoomCheck(added, beside);
    }

    /// <summary>Bytes needed with <paramref name="slots"/> files in flight at once (the largest ones).</summary>
    public ulong Needed(int slots)
    {
        ulong total = added;
        for (int i = 0; i < Math.Min(slots, besideOld.Length); i++)
            total += besideOld[i];
        return total;
    }

    /// <summary>How many of up to <paramref name="maxSlots"/> files may be in flight with <paramref name="free"/> bytes; 0 when not even one fits.</summary>
    public int SlotsThatFit(long free, int maxSlots)
    {
        ulong room = (ulong)Math.Max(0L, free);
        int slots = 0;
        while (slots < maxSlots && Needed(slots + 1) <= room)
            slots++;
        return slots;
    }

    private static ulong LengthOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info is { Exists: true, LinkTarget: null } ? (ulong)info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}

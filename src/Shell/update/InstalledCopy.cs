using Velk.Engine;

namespace Velk;

/// <summary>
/// Which resource list, if any, a start without the servers may play on: the local list the shell
/// wrote, or on a first start the built-in one, and only when every file it names is in place with
/// its listed size. A list older than what was already installed is never chosen, so going offline
/// never brings back an older build. Touches no shell or engine state, so it runs off the frame.
/// </summary>
public static class InstalledCopy
{
    /// <summary>The list to play on, or why there is none.</summary>
    public readonly record struct Choice(ABResInfo? List, string Reason);

    /// <summary>
    /// Chooses between the built-in list and the local one and checks that its files are whole.
    /// </summary>
    /// <param name="builtIn">The built-in list's bytes; null when it could not be read.</param>
    /// <param name="local">The local list's bytes; null when it could not be read.</param>
    /// <param name="localExists">Whether the local list file exists: one that exists but cannot be read or parsed leaves nothing to trust.</param>
    /// <param name="persistentRoot">The persistent resource folder's address (<see cref="AppSetting.PersistentDataURL"/>).</param>
    /// <param name="streamingRoot">The packaged resource folder's address (<see cref="AppSetting.StreamingAssetsURL"/>).</param>
    public static Choice Find(byte[]? builtIn, byte[]? local, bool localExists, string persistentRoot, string streamingRoot)
    {
        ABResInfo? builtInList = builtIn is null ? null : ListReading.Parse(builtIn, isStreaming: true).List;
        ABResInfo? candidate;
        if (!localExists)
        {
            candidate = builtInList;
            if (candidate is null)
                return new Choice(null, "no local list and no readable built-in list");
        }
        else
        {
            ListReading read = local is null ? ListReading.Failed("unreadable") : ListReading.Parse(local, isStreaming: false);
            if (read.List is not { } localList)
                return new Choice(null, "the local list is damaged (" + read.Error + ")");
            int floor = VersionFloor(localList);
            if (builtInList is not null && builtInList.Version > localList.Version && builtInList.Version >= floor)
                candidate = builtInList; // a newer package brought newer built-in resources
            else if (localList.Version == 0)
                return new Choice(null, "the local list is from an unfinished update");
            else
                candidate = localList;
        }
        string? missing = MissingFile(candidate, persistentRoot, streamingRoot);
        return missing is null ? new Choice(candidate, string.Empty) : new Choice(null, missing);
    }

    /// <summary>The highest version the local list knows of: its header, or an entry downloaded since.</summary>
    private static int VersionFloor(ABResInfo list)
    {
        int floor = list.Version;
        foreach (ABResFile entry in list.dicFileInfo.Values)
            floor = Math.Max(floor, entry.Version);
        return floor;
    }

    /// <summary>Why the list's files are not all in place (a name, and what is wrong with it), or null when they are.</summary>
    public static string? MissingFile(ABResInfo list, string persistentRoot, string streamingRoot)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.dicFileInfo.Count == 0)
            return "the list names no files";
        foreach (ABResFile entry in list.dicFileInfo.Values)
        {
            string root = entry.isStreaming ? streamingRoot : persistentRoot;
            string? path = ResourceName.ReadsBackInside(root, entry.File) ? WebRequest.LocalPathOf(root + entry.File) : null;
            if (path is null)
                return "\"" + entry.File + "\" is not a plain name inside its folder";
            long length;
            try
            {
                var file = new FileInfo(path);
                if (!file.Exists)
                    return "\"" + entry.File + "\" is missing";
                length = file.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Whatever cannot be looked at counts as missing: the dialog then offers retry only.
                return "\"" + entry.File + "\" cannot be read (" + ex.Message + ")";
            }
            if ((ulong)length != entry.Size)
                return "\"" + entry.File + "\" has " + length + " bytes, the list says " + entry.Size;
        }
        return null;
    }
}

namespace Velk;

/// <summary>
/// Removes, after a finished update, the files the shell itself wrote that the new list no
/// longer names: the names an earlier list gave, kept on disk in <see cref="EarlierNamesFile"/>
/// from before the first write of the update until the sweep has ended. A file no list ever
/// named (the game's, the player's, a stranger's) is never touched; neither is anything outside
/// the folder: a name whose way leads through a link out of it is skipped, a link is removed as
/// a link. Touches no shell or engine state, so it may run on a background thread; never throws.
/// </summary>
public static class ResourceCleanup
{
    /// <summary>The names the lists before this update gave to files of the resource folder, one a line.</summary>
    public const string EarlierNamesFile = AppSetting.ABFiles + ".earlier";

    /// <summary>
    /// Before an update writes anything: adds <paramref name="names"/> (the local list's files in
    /// the folder) to what an interrupted update kept there already, so a kill at any later point
    /// leaves every file it may leave behind named on disk.
    /// </summary>
    public static void KeepEarlierNames(string root, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var all = new SortedSet<string>(ReadEarlierNames(root), StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (ResourceName.IsCanonical(name))
                all.Add(name);
        }
        ResourceFolder.WriteAllBytes(root, EarlierNamesFile, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', all) + "\n"));
    }

    /// <summary>The names kept by <see cref="KeepEarlierNames"/>; empty when there are none or they cannot be read.</summary>
    public static IReadOnlyList<string> ReadEarlierNames(string root)
    {
        try
        {
            string path = Path.Combine(root, EarlierNamesFile);
            if (new FileInfo(path) is not { Exists: true, LinkTarget: null })
                return [];
            return File.ReadAllLines(path).Where(ResourceName.IsCanonical).ToArray();
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            return [];
        }
    }

    /// <summary>Whether a sweep is still owed (an update, or its sweep, was cut off).</summary>
    public static bool HasEarlierNames(string root) => File.Exists(Path.Combine(root, EarlierNamesFile));

    /// <summary>
    /// Deletes the files an earlier list named that <paramref name="keep"/> does not, and the
    /// folders that leaves empty on their way; then forgets the earlier names.
    /// </summary>
    /// <returns>The names deleted, for the log.</returns>
    public static IReadOnlyList<string> RemoveDropped(string root, IReadOnlySet<string> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        var removed = new List<string>();
        try
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var top = new DirectoryInfo(full);
            if (!top.Exists || top.LinkTarget is not null)
                return removed;
            string realRoot = RealPath.Of(full);
            bool complete = true;
            foreach (string name in ReadEarlierNames(full))
            {
                if (keep.Contains(name) || IsListFile(name))
                    continue;
                string? path = ResourceName.WritePathOf(full, name);
                if (path is null)
                    continue;
                try
                {
                    if (!RemoveOne(full, realRoot, path))
                        continue;
                    removed.Add(name);
                    RemoveEmptyFolders(full, Path.GetDirectoryName(path)!);
                }
                catch (Exception ex) when (IsFileFailure(ex))
                {
                    // Kept for the next sweep: the earlier names stay on disk.
                    complete = false;
                }
            }
            if (complete)
                ResourceFolder.TryDelete(Path.Combine(full, EarlierNamesFile));
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            // An unreadable folder keeps its files; the next complete update tries again.
        }
        return removed;
    }

    /// <summary>The resource list itself and what travels beside it (its signature, the earlier names, the marks) are never swept.</summary>
    public static bool IsListFile(string name) => name.StartsWith(AppSetting.ABFiles, StringComparison.Ordinal);

    /// <returns>Whether a file (or link) was deleted.</returns>
    private static bool RemoveOne(string root, string realRoot, string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists && file.LinkTarget is null)
            return false;
        // The folder it sits in must really be inside: a folder link on the way is not followed.
        string realFolder = RealPath.Of(Path.GetDirectoryName(path)!);
        if (!string.Equals(realFolder, realRoot, StringComparison.Ordinal) && !ResourceName.IsUnder(realRoot, realFolder))
            return false;
        if (Directory.Exists(path) && file.LinkTarget is null)
            return false;
        // A link goes as a link: what it points to is never touched.
        File.Delete(path);
        return true;
    }

    private static void RemoveEmptyFolders(string root, string folder)
    {
        string current = Path.TrimEndingDirectorySeparator(folder);
        while (ResourceName.IsUnder(root, current) && Path.GetFileName(current) != ResourceFolder.TemporaryFolderName)
        {
            var info = new DirectoryInfo(current);
            if (!info.Exists || info.LinkTarget is not null || info.EnumerateFileSystemInfos().Any())
                return;
            info.Delete();
            current = Path.GetDirectoryName(current)!;
        }
    }

    private static bool IsFileFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;
}

namespace Velk;

/// <summary>
/// Removes what a finished update left in the persistent resource folder that its list does not
/// name: files of entries the new list dropped, and temporary files of cut-off downloads. Only
/// inside the folder: links are removed as links and never followed, and a folder that is
/// itself a link is left alone. Touches no shell or engine state, so it may run on a background
/// thread; never throws.
/// </summary>
public static class ResourceCleanup
{
    /// <summary>Deletes every file under <paramref name="root"/> whose name (with "/") is not in <paramref name="keep"/>, and folders left empty.</summary>
    /// <returns>The names deleted, for the log.</returns>
    public static IReadOnlyList<string> RemoveUnlisted(string root, IReadOnlySet<string> keep)
    {
        var removed = new List<string>();
        try
        {
            var top = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)));
            if (!top.Exists || top.LinkTarget is not null)
                return removed;
            Sweep(top, string.Empty, keep, removed);
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            // An unreadable folder keeps its files; the next complete update tries again.
        }
        return removed;
    }

    /// <summary>The resource list itself and what travels beside it (its signature) stay with the list.</summary>
    public static bool IsListFile(string name) => name.StartsWith(AppSetting.ABFiles, StringComparison.Ordinal);

    /// <returns>Whether the folder is empty afterwards.</returns>
    private static bool Sweep(DirectoryInfo folder, string prefix, IReadOnlySet<string> keep, List<string> removed)
    {
        bool empty = true;
        foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
        {
            string name = prefix + entry.Name;
            try
            {
                if (entry is DirectoryInfo directory && directory.LinkTarget is null)
                {
                    if (Sweep(directory, name + "/", keep, removed))
                        directory.Delete();
                    else
                        empty = false;
                    continue;
                }
                if (keep.Contains(name) || (prefix.Length == 0 && IsListFile(name)))
                {
                    empty = false;
                    continue;
                }
                // A link, to a file or a folder, goes as a link: what it points to is never touched.
                if (entry.LinkTarget is not null && entry is DirectoryInfo)
                    Directory.Delete(entry.FullName);
                else
                    File.Delete(entry.FullName);
                removed.Add(name);
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                empty = false;
            }
        }
        return empty;
    }

    private static bool IsFileFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;
}

namespace Velk;

/// <summary>
/// Removes what a finished update left in the persistent resource folder that its list does not
/// name: files of entries the new list dropped, and temporary files of cut-off downloads. Only
/// inside the folder: links are removed as links and never followed, a link that a listed name
/// goes through (a folder link inside the folder) stays with what it leads to, and a folder
/// that is itself a link is left alone. Touches no shell or engine state, so it may run on a
/// background thread; never throws.
/// </summary>
public static class ResourceCleanup
{
    /// <summary>Deletes every file under <paramref name="root"/> that no name in <paramref name="keep"/> leads to, and folders left empty.</summary>
    /// <returns>The names deleted, for the log.</returns>
    public static IReadOnlyList<string> RemoveUnlisted(string root, IReadOnlySet<string> keep)
    {
        var removed = new List<string>();
        try
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var top = new DirectoryInfo(full);
            if (!top.Exists || top.LinkTarget is not null)
                return removed;
            var kept = new Kept(full, keep);
            Sweep(top, string.Empty, kept, removed);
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
    private static bool Sweep(DirectoryInfo folder, string prefix, Kept kept, List<string> removed)
    {
        bool empty = true;
        foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
        {
            string name = prefix + entry.Name;
            try
            {
                if (entry is DirectoryInfo directory && directory.LinkTarget is null)
                {
                    // The downloads' own folder stays (emptied); so does any folder still holding a kept file.
                    if (Sweep(directory, name + "/", kept, removed) && name != ResourceFolder.TemporaryFolderName)
                        directory.Delete();
                    else
                        empty = false;
                    continue;
                }
                if (kept.Holds(name, entry) || (prefix.Length == 0 && IsListFile(name)))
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

    /// <summary>The listed names, the folders on their way, and where inside the folder they really lead.</summary>
    private sealed class Kept
    {
        private readonly string root;
        private readonly HashSet<string> names;
        private readonly HashSet<string> ways = new(StringComparer.Ordinal);
        private HashSet<string>? targets;

        public Kept(string root, IReadOnlySet<string> keep)
        {
            this.root = root;
            names = new HashSet<string>(keep, StringComparer.Ordinal);
            foreach (string name in keep)
            {
                for (int slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1))
                    ways.Add(name[..slash]);
            }
        }

        public bool Holds(string name, FileSystemInfo entry)
        {
            if (names.Contains(name))
                return true;
            if (entry.LinkTarget is not null)
                return ways.Contains(name);
            HashSet<string> real = targets ??= RealTargets();
            return real.Count > 0 && real.Contains(Path.TrimEndingDirectorySeparator(RealPath.Of(entry.FullName)));
        }

        // Resolving every listed name costs a few file-system calls each: only done once an
        // unlisted file is found, which after most updates never happens.
        private HashSet<string> RealTargets()
        {
            var real = new HashSet<string>(StringComparer.Ordinal);
            string realRoot = RealPath.Of(root);
            foreach (string name in names)
            {
                string? path = ResourceName.WritePathOf(root, name);
                if (path is null)
                    continue;
                string target = RealPath.Of(path);
                if (ResourceName.IsUnder(realRoot, target))
                    real.Add(target);
            }
            return real;
        }
    }
}

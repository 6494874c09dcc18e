namespace Velk;

/// <summary>
/// Listed files found missing, cut short or damaged, kept by name beside the local list until an
/// update has fetched them again: the start leaves their entries out of the local list, so the
/// comparison queues them. Also the checks that find them: the listed sizes (cheap, every start)
/// and the listed MD5s (a background pass). Touches no shell or engine state, so it may run on a
/// background thread.
/// </summary>
public static class ResourceHealing
{
    /// <summary>The names to fetch again, one a line, in the persistent resource folder.</summary>
    public const string RefetchFile = AppSetting.ABFiles + ".refetch";

    private static readonly object Gate = new();

    /// <summary>One listed file as the checks see it: its name, where it lies, and what the list says of it.</summary>
    public readonly record struct Listed(string Name, string? Path, ulong Size, string Md5);

    /// <summary>The names kept for fetching again; empty when there are none or they cannot be read.</summary>
    public static IReadOnlyList<string> Read(string root)
    {
        lock (Gate)
        {
            try
            {
                string path = Path.Combine(root, RefetchFile);
                if (new FileInfo(path) is not { Exists: true, LinkTarget: null })
                    return [];
                return File.ReadAllLines(path).Where(ResourceName.IsCanonical).Distinct(StringComparer.Ordinal).ToArray();
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                return [];
            }
        }
    }

    /// <summary>Adds names to fetch again. False when they could not be written (they are still left out in this run).</summary>
    public static bool Mark(string root, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        lock (Gate)
        {
            var all = new SortedSet<string>(Read(root), StringComparer.Ordinal);
            int before = all.Count;
            foreach (string name in names)
            {
                if (ResourceName.IsCanonical(name))
                    all.Add(name);
            }
            if (all.Count == before)
                return true;
            try
            {
                ResourceFolder.WriteAllBytes(root, RefetchFile, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', all) + "\n"));
                return true;
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                return false;
            }
        }
    }

    /// <summary>After a complete update, whose list is on disk: every marked name was fetched (or is no longer listed).</summary>
    public static void Clear(string root, IReadOnlySet<string> fetchedOrGone)
    {
        lock (Gate)
        {
            string[] left = Read(root).Where(n => !fetchedOrGone.Contains(n)).ToArray();
            string path = Path.Combine(root, RefetchFile);
            if (left.Length == 0)
            {
                ResourceFolder.TryDelete(path);
                return;
            }
            try
            {
                ResourceFolder.WriteAllBytes(root, RefetchFile, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', left) + "\n"));
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                // The marks stay; the next update fetches them once more.
            }
        }
    }

    /// <summary>The names whose file is missing, not a plain file, or not of the listed size.</summary>
    public static List<string> WrongSizes(IEnumerable<Listed> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var wrong = new List<string>();
        foreach (Listed f in files)
        {
            if (f.Path is null)
                continue;
            try
            {
                var info = new FileInfo(f.Path);
                if (!info.Exists || (ulong)info.Length != f.Size)
                    wrong.Add(f.Name);
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                wrong.Add(f.Name);
            }
        }
        return wrong;
    }

    /// <summary>The names whose file cannot be read or does not have the listed MD5. Reads every file: run it off the frame.</summary>
    public static List<string> WrongHashes(IEnumerable<Listed> files, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(files);
        var wrong = new List<string>();
        foreach (Listed f in files)
        {
            if (stop.IsCancellationRequested)
                break;
            if (f.Path is null)
                continue;
            try
            {
                if (!File.Exists(f.Path) || MD5Utils.MD5File(f.Path) != f.Md5)
                    wrong.Add(f.Name);
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                wrong.Add(f.Name);
            }
        }
        return wrong;
    }

    private static bool IsFileFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;
}

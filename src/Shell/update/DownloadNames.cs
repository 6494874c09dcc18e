namespace Velk;

/// <summary>
/// The names a file's download may take in the temporary folder: its own name (one per listed
/// name and MD5, so the start after a kill continues it), then a few alternatives for when
/// something that is not a plain file holds a name (a folder, a link, an empty entry that may be
/// a pipe). What holds a name is never opened, followed or removed: the download takes the
/// next name.
/// </summary>
public static class DownloadNames
{
    /// <summary>How many names a download tries, its own included.</summary>
    public const int Candidates = 8;

    /// <summary>The names, in the order they are tried; all start with <see cref="ResourceFolder.TemporaryFilePrefix"/>.</summary>
    public static IEnumerable<string> CandidatesOf(string name, string md5)
    {
        string own = ABDownLoad.DownloadFileNameOf(name, md5);
        yield return own;
        string stem = own[..^".part".Length];
        for (int i = 1; i < Candidates; i++)
            yield return stem + "-" + i + ".part";
    }

    /// <summary>Every name the downloads of the queued files may continue: what the sweep before the loop spares.</summary>
    public static HashSet<string> ContinuableOf(IEnumerable<(string Name, string Md5)> queued) =>
        new(queued.SelectMany(q => CandidatesOf(q.Name, q.Md5)), StringComparer.Ordinal);

    /// <summary>
    /// The first name in <paramref name="folder"/> that is free or holds a plain file with bytes
    /// to continue (<paramref name="continuable"/>); null when every one is taken.
    /// </summary>
    public static string? Choose(string folder, string name, string md5, out bool continuable)
    {
        foreach (string candidate in CandidatesOf(name, md5))
        {
            switch (StateOf(Path.Combine(folder, candidate)))
            {
                case NameState.Free:
                    continuable = false;
                    return candidate;
                case NameState.Continuable:
                    continuable = true;
                    return candidate;
            }
        }
        continuable = false;
        return null;
    }

    private enum NameState
    {
        Free,
        Continuable,
        Taken,
    }

    private static NameState StateOf(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (file.LinkTarget is not null || Directory.Exists(path))
                return NameState.Taken;
            if (!file.Exists)
                return NameState.Free;
            // A pipe or a device has no length: only a file with bytes in it is worth continuing.
            return file.Length > 0 ? NameState.Continuable : NameState.Taken;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return NameState.Taken;
        }
    }
}

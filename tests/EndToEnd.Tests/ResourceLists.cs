namespace Velk.EndToEnd.Tests;

/// <summary>Resource lists read with the shell's own reader, and what they claim about the disk.</summary>
internal static class ResourceLists
{
    public static ABResInfo Read(string path, bool isStreaming = false) => new(File.ReadAllText(path), isStreaming);

    /// <summary>
    /// Every entry of the local list whose file on disk (the packaged copy for a packaged entry,
    /// the downloaded one otherwise) is missing or has another MD5 than the list says. A list
    /// with header version 0 is the shell's mark of an interrupted update (the next start
    /// downloads everything again), so for it only the files present must match.
    /// </summary>
    public static List<string> WrongFiles(ABResInfo local, string resources)
    {
        bool trusted = local.Version != 0;
        var wrong = new List<string>();
        foreach (ABResFile entry in local.dicFileInfo.Values)
        {
            if (string.IsNullOrEmpty(entry.MD5))
                continue;
            string folder = entry.isStreaming ? Desktop.PackagedResources : resources;
            string path = Path.Combine(folder, entry.File);
            if (!File.Exists(path))
            {
                if (trusted)
                    wrong.Add(entry.File + " (missing at " + path + ")");
            }
            else if (Hashes.Md5Of(path) != entry.MD5)
                wrong.Add(entry.File + " (MD5 " + Hashes.Md5Of(path) + ", listed " + entry.MD5 + ")");
        }
        return wrong;
    }

    /// <summary>The names whose remote entry differs from the packaged one: what a first start must download.</summary>
    public static SortedSet<string> Changed(ABResInfo packaged, ABResInfo remote)
    {
        var changed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (ABResFile entry in remote.dicFileInfo.Values)
        {
            if (!packaged.dicFileInfo.TryGetValue(entry.File, out ABResFile? old) || old.MD5 != entry.MD5)
                changed.Add(entry.File);
        }
        return changed;
    }
}

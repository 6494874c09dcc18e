namespace Velk;

/// <summary>
/// The path a file system path resolves to with every link on the way followed. Hand-written:
/// the framework resolves one link at a time, not the links among a path's parents.
/// </summary>
public static class RealPath
{
    private const int MaxLinks = 40;

    /// <exception cref="IOException">The links go round in a circle.</exception>
    public static string Of(string path) => Resolve(Path.GetFullPath(path), 0);

    private static string Resolve(string full, int links)
    {
        string root = Path.GetPathRoot(full) ?? string.Empty;
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is not null)
            {
                if (links >= MaxLinks)
                    throw new IOException("Too many levels of links: " + full);
                // A relative target is relative to the folder holding the link.
                next = Resolve(Path.GetFullPath(target, current), links + 1);
            }
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current.Length == 0 ? full : current);
    }
}

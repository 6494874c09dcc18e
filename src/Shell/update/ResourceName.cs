using Velk.Engine;

namespace Velk;

/// <summary>
/// The one rule for a resource list's names, which come from downloaded lists and become file
/// paths, fetch addresses and the addresses bundles are read back from. A name is canonical when
/// it is relative, made of "/"-separated segments, and every segment is a plain file name: not
/// empty, not "." or "..", not hidden (a leading "." is kept for the shell's own temporaries), no
/// trailing dot or blank, and none of <c>\ : % ? # * " &lt; &gt; |</c> or control characters. Such a
/// name means the same file in every place: nothing in it is unescaped, normalised or read as a
/// drive, a query or a fragment. Each place checks on its own that it stays inside its root.
/// </summary>
public static class ResourceName
{
    public const int MaxLength = 1024;

    private const string ForbiddenCharacters = "\\:%?#*\"<>|";

    /// <summary>Whether <paramref name="name"/> is a canonical list name.</summary>
    public static bool IsCanonical(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return false;
        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment[0] == '.' || segment[^1] == '.' || segment[^1] == ' ')
                return false;
            foreach (char c in segment)
            {
                if (char.IsControl(c) || ForbiddenCharacters.Contains(c))
                    return false;
            }
        }
        return !Path.IsPathRooted(name);
    }

    /// <summary>
    /// The address a resource is fetched from: <paramref name="rootUrl"/> (ending in "/") and the
    /// name, each segment escaped for a URL. Null when the name is not canonical or the address,
    /// once normalised the way a client sends it, is not under the root.
    /// </summary>
    public static string? FetchAddressOf(string rootUrl, string name)
    {
        ArgumentNullException.ThrowIfNull(rootUrl);
        if (!IsCanonical(name))
            return null;
        string? rootPath = WebRequest.LocalPathOf(rootUrl);
        if (rootPath is not null && !rootUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // A plain folder stands for the server (tests, local tools): the name is a path there.
            string plain = rootUrl + name;
            return IsUnder(rootPath, WebRequest.LocalPathOf(plain)) ? plain : null;
        }
        string address = rootUrl + string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
        if (rootPath is not null)
            return IsUnder(rootPath, WebRequest.LocalPathOf(address)) ? address : null;
        if (!Uri.TryCreate(rootUrl, UriKind.Absolute, out Uri? root) || !Uri.TryCreate(address, UriKind.Absolute, out Uri? target))
            return null;
        string rootAbsolute = root.GetLeftPart(UriPartial.Path);
        string targetAbsolute = target.GetLeftPart(UriPartial.Path);
        return targetAbsolute.StartsWith(rootAbsolute.EndsWith('/') ? rootAbsolute : rootAbsolute + "/", StringComparison.Ordinal)
            ? address
            : null;
    }

    /// <summary>
    /// The file a name is written to under <paramref name="folder"/>. Null when the name is not
    /// canonical or the combined path does not stay inside the folder.
    /// </summary>
    public static string? WritePathOf(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!IsCanonical(name))
            return null;
        string path = Path.GetFullPath(Path.Combine(folder, name));
        return IsUnder(folder, path) ? path : null;
    }

    /// <summary>
    /// Whether the address a bundle is read back from, <paramref name="rootAddress"/> + the name,
    /// reads a file inside the root's folder the way the engine reads it (unescaped).
    /// </summary>
    public static bool ReadsBackInside(string rootAddress, string name)
    {
        ArgumentNullException.ThrowIfNull(rootAddress);
        if (!IsCanonical(name))
            return false;
        string? root = WebRequest.LocalPathOf(rootAddress);
        if (root is null)
            return FetchAddressOf(rootAddress, name) is not null;
        return IsUnder(root, WebRequest.LocalPathOf(rootAddress + name));
    }

    /// <summary>Whether <paramref name="path"/>, made absolute, lies strictly inside <paramref name="folder"/>.</summary>
    internal static bool IsUnder(string folder, string? path)
    {
        if (path is null)
            return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length && full.StartsWith(root, comparison);
    }
}

using System.Globalization;

namespace Velk;

/// <summary>One entry of a resource list ("ABFiles.txt").</summary>
public class ABResFile
{
    public string File = string.Empty;
    public string MD5 = string.Empty;
    public ulong Size;
    public bool isStreaming;
    public int Version;

    /// <summary>The entry as one five-field line, without a line end.</summary>
    public string GetFileString() => string.Join(
        '|',
        File,
        MD5,
        Size.ToString(CultureInfo.InvariantCulture),
        isStreaming ? "True" : "False",
        Version.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Whether <paramref name="name"/> can be a list name: canonical under <see cref="ResourceName"/>,
    /// so it stays inside the folder it is combined with wherever it is used. Empty names, "..",
    /// rooted names, drive letters, backslashes and escapes are not.
    /// </summary>
    public static bool IsSafeName(string name) => ResourceName.IsCanonical(name);
}

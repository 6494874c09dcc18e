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
    /// Whether <paramref name="name"/> stays inside the folder it is combined with: not rooted, no
    /// "..", no backslash, no drive letter. Names come from downloaded lists and become file paths.
    /// </summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0)
            return true;
        if (name[0] == '/' || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\'))
            return false;
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':')
            return false;
        return !Path.IsPathRooted(name);
    }
}

using System.Globalization;

namespace Velk;

/// <summary>
/// One resource list: a header (<see cref="Version"/>, <see cref="VersionData"/>) and its entries
/// keyed by file name, in the order of the lines.
/// </summary>
public class ABResInfo
{
    public int Version;
    public string VersionData = string.Empty;

    // Ordered by contract: the writer puts entries back in the order they were read.
    public OrderedDictionary<string, ABResFile> dicFileInfo = new(StringComparer.Ordinal);

    /// <summary>Parses a whole list text; a malformed header, number, flag, name or a repeated name throws <see cref="FormatException"/>.</summary>
    public ABResInfo(string fileTxt, bool isStreaming)
    {
        ArgumentNullException.ThrowIfNull(fileTxt);
        string[] lines = fileTxt.Split('\n');
        string[] header = lines[0].Split('|');
        if (header.Length < 2)
            throw new FormatException("Resource list header has no '|': \"" + lines[0] + "\"");
        Version = ParseInt(header[0], "header version");
        VersionData = header[1];
        for (int i = 1; i < lines.Length; i++)
            setFileInfo(lines[i], isStreaming);
    }

    /// <summary>Parses one entry line and adds it; lines with fewer than three fields are skipped.</summary>
    public void setFileInfo(string infoStr, bool isStreaming)
    {
        string[] fields = infoStr.Split('|');
        if (fields.Length < 3)
            return;
        var file = new ABResFile
        {
            File = fields[0],
            MD5 = fields[1],
            Size = ParseSize(fields[2]),
        };
        if (!ABResFile.IsSafeName(file.File))
            throw new FormatException("Resource list entry is not a plain name inside the resource folder: \"" + file.File + "\"");
        if (fields.Length == 5)
        {
            file.isStreaming = ParseFlag(fields[3]);
            file.Version = ParseInt(fields[4], "entry version");
        }
        else
        {
            file.isStreaming = isStreaming;
            file.Version = isStreaming ? Version : 0;
        }
        if (!dicFileInfo.TryAdd(file.File, file))
            throw new FormatException("Resource list names \"" + file.File + "\" twice");
    }

    public void Dispose() => dicFileInfo.Clear();

    private static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException("Resource list " + what + " is not a number: \"" + text + "\"");

    private static ulong ParseSize(string text) =>
        ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong value)
            ? value
            : throw new FormatException("Resource list size is not a number: \"" + text + "\"");

    private static bool ParseFlag(string text) =>
        bool.TryParse(text, out bool value)
            ? value
            : throw new FormatException("Resource list flag is not True or False: \"" + text + "\"");
}

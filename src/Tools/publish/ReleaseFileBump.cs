using System.Globalization;
using System.Text.RegularExpressions;

namespace Velk.Tools.Publish;

/// <summary>
/// Writes a bumped "remoteResVersion" into release.json, changing only that number so the
/// file's comments and layout stay as the team wrote them.
/// </summary>
public static partial class ReleaseFileBump
{
    [GeneratedRegex("(\"remoteResVersion\"\\s*:\\s*)-?\\d+")]
    private static partial Regex RemoteVersionValue();

    /// <exception cref="PublishException">The edited file would not read back with that version.</exception>
    public static void Write(string releasePath, int version)
    {
        string text = File.ReadAllText(releasePath);
        string number = version.ToString(CultureInfo.InvariantCulture);
        Regex value = RemoteVersionValue();
        string edited;
        if (value.Matches(text).Count == 1)
        {
            edited = value.Replace(text, m => m.Groups[1].Value + number);
        }
        else
        {
            // Absent (the default, one above the packaged version): the first member then.
            int open = text.IndexOf('{', StringComparison.Ordinal);
            if (open < 0)
                throw new PublishException($"{releasePath}: cannot find where to write \"remoteResVersion\"; set it to {number} by hand.");
            edited = text.Insert(open + 1, $"\n  \"remoteResVersion\": {number},");
        }
        string temporary = releasePath + ".bump";
        File.WriteAllText(temporary, edited);
        try
        {
            if (ReleaseSettings.Load(temporary).EffectiveRemoteResVersion != version)
                throw new PublishException($"{releasePath}: writing \"remoteResVersion\" {number} did not take; set it by hand.");
            File.Move(temporary, releasePath, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}

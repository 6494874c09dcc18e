using System.Globalization;
using System.Text;

namespace Velk.Tools.Publish;

/// <summary>
/// Writes "ABFiles.txt" the way the shell writes its own local list: the header "version|",
/// then one <see cref="ABResFile.GetFileString"/> line per file, every line ending in a line
/// feed. Files are listed in ordinal name order so the same files give the same text.
/// </summary>
public static class ResourceListWriter
{
    /// <summary>The list of <paramref name="files"/> (list name to bytes) at <paramref name="version"/>.</summary>
    public static string Write(int version, bool isStreaming, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var text = new StringBuilder();
        text.Append(version.ToString(CultureInfo.InvariantCulture)).Append('|').Append('\n');
        foreach ((string name, byte[] bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (!ResourceName.IsCanonical(name) || name.Contains('\n'))
                throw new PublishException($"'{name}' cannot be a resource list name (plain '/'-separated file names inside the resource folder, none hidden, no '\\ : % ? # * \" < > |').");
            var entry = new ABResFile
            {
                File = name,
                MD5 = MD5Utils.MD5ByteFile(bytes),
                Size = (ulong)bytes.LongLength,
                isStreaming = isStreaming,
                Version = version,
            };
            text.Append(entry.GetFileString()).Append('\n');
        }
        return text.ToString();
    }
}

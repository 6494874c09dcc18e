using System.Formats.Tar;
using System.IO.Compression;

namespace Velk.Tools.Player;

/// <summary>An archive of one player build's folder, and the listing of what it holds.</summary>
public static class PlayerArchive
{
    public sealed record Entry(string Name, long Size);

    /// <summary>
    /// Packs <paramref name="folder"/> (its name becomes the archive's top folder) into
    /// <paramref name="archive"/>: a zip for Windows, else a gzip'ed tar, which keeps the
    /// executable's mode. An existing archive of that name is replaced.
    /// </summary>
    public static void Write(string folder, string archive, bool zip)
    {
        string partial = archive + ".partial";
        File.Delete(partial);
        if (zip)
        {
            ZipFile.CreateFromDirectory(folder, partial, CompressionLevel.Optimal, includeBaseDirectory: true);
        }
        else
        {
            using FileStream file = File.Create(partial);
            using var gzip = new GZipStream(file, CompressionLevel.Optimal);
            TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
        }
        File.Move(partial, archive, overwrite: true);
    }

    /// <summary>The files in <paramref name="archive"/> with their unpacked sizes, in archive order.</summary>
    public static List<Entry> List(string archive)
    {
        var entries = new List<Entry>();
        if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            using ZipArchive zip = ZipFile.OpenRead(archive);
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                if (!e.FullName.EndsWith('/'))
                    entries.Add(new Entry(e.FullName.Replace('\\', '/'), e.Length));
            }
            return entries;
        }
        using FileStream file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                entries.Add(new Entry(entry.Name, entry.Length));
        }
        return entries;
    }
}

using System.Security.Cryptography;

namespace Velk;

/// <summary>
/// Writes into the persistent resource folder without ever leaving it: names must be canonical
/// (<see cref="ResourceName"/>), no folder on the way may be a link that resolves outside, and a
/// file arrives whole, by a rename of a temporary file from the folder's own temporary folder.
/// Temporary files get unguessable names and are created exclusively; what a killed run left
/// there is cleared before the next downloads start. Touches no shell or engine state, so it may
/// run on a background thread.
/// </summary>
public static class ResourceFolder
{
    /// <summary>The hidden folder under the resource folder that downloads are written to first.</summary>
    public const string TemporaryFolderName = ".downloads";

    /// <summary>Names of the temporary files start with this; nothing else in their folder should.</summary>
    public const string TemporaryFilePrefix = ".dl-";

    /// <summary>The temporary folder of <paramref name="root"/>, created when missing.</summary>
    /// <exception cref="IOException">It is, or lies behind, a link out of the resource folder.</exception>
    public static string TemporaryFolderOf(string root)
    {
        string folder = Path.Combine(root, TemporaryFolderName);
        EnsureFolderInside(root, folder);
        return folder;
    }

    /// <summary>
    /// Deletes temporary files a killed run left behind. Only call it while no download of this
    /// folder runs. Links are deleted, never followed. Never throws.
    /// </summary>
    public static int ClearStaleTemporaries(string root) => ClearStaleTemporaries(root, new HashSet<string>());

    /// <summary>The same, sparing the plain files named in <paramref name="keep"/>: downloads a killed run may continue.</summary>
    public static int ClearStaleTemporaries(string root, IReadOnlySet<string> keep)
    {
        string folder = Path.Combine(root, TemporaryFolderName);
        int deleted = 0;
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null)
            {
                // The name is the shell's own: a link planted there is removed, not followed.
                new FileInfo(folder).Delete();
                return 1;
            }
            if (!info.Exists)
                return 0;
            foreach (FileSystemInfo entry in info.EnumerateFileSystemInfos(TemporaryFilePrefix + "*"))
            {
                if (entry is DirectoryInfo && entry.LinkTarget is null)
                    continue;
                if (entry is FileInfo && entry.LinkTarget is null && keep.Contains(entry.Name))
                    continue;
                try
                {
                    new FileInfo(entry.FullName).Delete();
                    deleted++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Kept for the next start; a left-over temporary file is never read.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable temporary folder stops nothing: downloads make their own files.
        }
        return deleted;
    }

    /// <summary>
    /// Moves <paramref name="temporaryFile"/> to <paramref name="name"/> under <paramref name="root"/>,
    /// creating its folders, replacing what is there by one rename.
    /// </summary>
    /// <exception cref="IOException">The name is not canonical, or its path leaves the folder (a link on the way); or the move failed.</exception>
    public static string Place(string temporaryFile, string root, string name)
    {
        string target = PrepareTarget(root, name);
        File.Move(temporaryFile, target, overwrite: true);
        return target;
    }

    /// <summary>Writes <paramref name="data"/> as <paramref name="name"/> under <paramref name="root"/>, through a temporary file and a rename.</summary>
    public static string WriteAllBytes(string root, string name, ReadOnlySpan<byte> data)
    {
        string temporary = CreateTemporaryFile(root, out FileStream stream);
        try
        {
            using (stream)
                stream.Write(data);
            return Place(temporary, root, name);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>A new temporary file, created exclusively under a random name, open for writing.</summary>
    public static string CreateTemporaryFile(string root, out FileStream stream)
    {
        string folder = TemporaryFolderOf(root);
        string path = Path.Combine(folder, TemporaryFilePrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".part");
        stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        return path;
    }

    /// <summary>The full path <paramref name="name"/> is written to, with its folders created and checked.</summary>
    /// <exception cref="IOException">The name is not canonical, or the path leaves the folder.</exception>
    public static string PrepareTarget(string root, string name)
    {
        string target = ResourceName.WritePathOf(root, name)
            ?? throw new IOException("Refusing to write outside the resource folder: \"" + name + "\"");
        string folder = Path.GetDirectoryName(target)!;
        EnsureFolderInside(root, folder);
        return target;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Creates <paramref name="folder"/> (inside <paramref name="root"/>) one level at a time, and
    /// refuses when a level that exists resolves, through links, outside the root.
    /// </summary>
    private static void EnsureFolderInside(string root, string folder)
    {
        string realRoot = RealPath.Of(root);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!string.Equals(full, fullRoot, StringComparison.Ordinal) && !ResourceName.IsUnder(fullRoot, full))
            throw new IOException("Refusing to write outside the resource folder: " + folder);
        Directory.CreateDirectory(fullRoot);
        string current = fullRoot;
        foreach (string part in Path.GetRelativePath(fullRoot, full).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            current = Path.Combine(current, part);
            if (!Directory.Exists(current) && new FileInfo(current).LinkTarget is null)
                Directory.CreateDirectory(current);
            string real = RealPath.Of(current);
            if (!string.Equals(real, realRoot, StringComparison.Ordinal) && !ResourceName.IsUnder(realRoot, real))
                throw new IOException("Refusing to write through a link out of the resource folder: " + current + " -> " + real);
        }
    }

}

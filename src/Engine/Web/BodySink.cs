using System.Security.Cryptography;

namespace Velk.Engine;

/// <summary>
/// Where a request's body goes: a growing memory buffer (never sized up front from what a
/// server announces), or a file the request creates exclusively under an unguessable name.
/// </summary>
internal sealed class BodySink
{
    /// <summary>Names of download files start with this; nothing else in their folder should.</summary>
    public const string DownloadFilePrefix = ".dl-";

    private const int InitialCapacity = 16 * 1024;

    private readonly MemoryStream? memory;
    private readonly FileStream? file;
    private bool closed;

    private BodySink(MemoryStream? memory, FileStream? file)
    {
        this.memory = memory;
        this.file = file;
    }

    public static BodySink InMemory() => new(new MemoryStream(InitialCapacity), null);

    /// <summary>
    /// A new file in <paramref name="folder"/>. <see cref="FileMode.CreateNew"/> fails on anything
    /// already there, a planted link included, and the random name cannot be guessed ahead.
    /// </summary>
    /// <exception cref="WebRequestFileException">The folder or the file could not be created.</exception>
    /// <param name="name">The file's name, for a download a later run may continue; it too is created exclusively. Null: a random one.</param>
    public static BodySink NewFile(string folder, string? name = null)
    {
        try
        {
            Directory.CreateDirectory(folder);
            if (name is not null && (!name.StartsWith(DownloadFilePrefix, StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)))
                throw new ArgumentException("not a download file name: " + name);
            name ??= DownloadFilePrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".part";
            // Unbuffered: the request writes whole received chunks, so a buffer of the stream's own
            // would only be one more 64 KB allocation per download.
            var stream = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
            return new BodySink(null, stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new WebRequestFileException("Cannot create the download file in '" + folder + "' (" + ex.Message + ")", ex);
        }
    }

    /// <summary>
    /// A download file an earlier, cut-off request of this folder left (<see cref="WebRequest.PartialFile"/>),
    /// opened to go on at its end. Only a plain file of the folder with the download prefix is
    /// opened: never a link, never anything elsewhere.
    /// </summary>
    /// <exception cref="WebRequestFileException">It is not such a file, or cannot be opened.</exception>
    public static BodySink Continue(string folder, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var info = new FileInfo(full);
            if (!string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal)
                || !info.Name.StartsWith(DownloadFilePrefix, StringComparison.Ordinal) || info.LinkTarget is not null || !info.Exists)
                throw new IOException("not a download file of this folder");
            var stream = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 64 * 1024, useAsync: true);
            return new BodySink(null, stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new WebRequestFileException("Cannot continue the download file '" + path + "' (" + ex.Message + ")", ex);
        }
    }

    /// <summary>Bytes already in a continued file.</summary>
    public long Length => file?.Length ?? memory!.Length;

    /// <summary>Feeds the bytes already in the file to <paramref name="hash"/> and places the write position at its end.</summary>
    public async ValueTask HashExistingAsync(IncrementalHash hash, CancellationToken cancellation)
    {
        if (file is null)
            return;
        file.Position = 0;
        byte[] chunk = new byte[64 * 1024];
        int n;
        while ((n = await file.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            hash.AppendData(chunk, 0, n);
    }

    /// <summary>Drops what was received and starts over (the server sent the whole body after all).</summary>
    public void Restart()
    {
        if (file is null)
        {
            memory!.SetLength(0);
            return;
        }
        file.SetLength(0);
        file.Position = 0;
    }

    /// <summary>Closes the file and keeps it, for a later request to continue; null when there is nothing worth keeping.</summary>
    public string? Keep()
    {
        if (file is null)
            return null;
        try
        {
            long length = file.Length;
            file.Dispose();
            closed = true;
            if (length > 0)
                return file.Name;
        }
        catch (IOException)
        {
        }
        Discard();
        return null;
    }

    public async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation)
    {
        if (memory is not null)
        {
            memory.Write(bytes.Span);
            return;
        }
        try
        {
            await file!.WriteAsync(bytes, cancellation).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new WebRequestFileException("Cannot write the download file '" + file!.Name + "' (" + ex.Message + ")", ex);
        }
    }

    /// <summary>The whole body: the bytes in memory, or the closed file, which now belongs to the caller.</summary>
    public BodyResult Finish(string md5)
    {
        if (memory is not null)
            return new BodyResult(memory.ToArray(), null, md5);
        string path = file!.Name;
        try
        {
            file.Dispose();
            closed = true;
        }
        catch (IOException ex)
        {
            Discard();
            throw new WebRequestFileException("Cannot write the download file '" + path + "' (" + ex.Message + ")", ex);
        }
        return new BodyResult(null, path, md5);
    }

    /// <summary>Drops what was received; a file is closed and deleted.</summary>
    public void Discard()
    {
        if (file is null)
            return;
        try
        {
            if (!closed)
                file.Dispose();
        }
        catch (IOException)
        {
            // Closing a file whose last write failed may fail again; it is deleted all the same.
        }
        closed = true;
        try
        {
            File.Delete(file.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>A body read to its end: in memory or in a file, with its MD5.</summary>
internal readonly record struct BodyResult(byte[]? Memory, string? File, string Md5);

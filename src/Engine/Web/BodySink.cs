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
    public static BodySink NewFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string name = DownloadFilePrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".part";
            var stream = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
            return new BodySink(null, stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new WebRequestFileException("Cannot create the download file in '" + folder + "' (" + ex.Message + ")", ex);
        }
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

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velk.Engine;

/// <summary>
/// A GET of an <c>http://</c>, <c>https://</c> or <c>file://</c> address or a plain file path.
/// The transfer runs on a background thread; progress, bytes received and response headers can
/// be read while it runs, and completion (the done flag, <see cref="AsyncOperation.Completed"/>)
/// is delivered on the main thread. The body is kept in memory (<see cref="Get"/>) or streamed
/// to a temporary file the request creates and owns (<see cref="Download"/>), hashed on the way.
/// <para>
/// What a server sends is bounded: a body longer than <see cref="MaxBodyBytes"/> ends the request
/// (<see cref="WebRequestResult.BodyTooLong"/>), nothing is reserved for an announced length, a
/// transfer that receives nothing for <see cref="StallTimeout"/> or is not done by
/// <see cref="Deadline"/> ends with an error text, so a caller's retry can run instead of
/// waiting forever.
/// </para>
/// </summary>
public sealed partial class WebRequest : AsyncOperation, IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly CancellationTokenSource abort = new();
    private readonly string? downloadFolder;
    private string? resumeFile;
    private string? resumeTag;
    private string? keptPartial;
    private string? seenTag;
    private long resumedFrom;
    private long received;
    private long contentLength = -1;
    private IReadOnlyDictionary<string, string> headers = NoHeaders;
    private int started;

    private WebRequest(string address, string? downloadFolder)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
        this.downloadFolder = downloadFolder;
    }

    /// <summary>Stall time-out of requests created from now on in the current world (<see cref="WebDefaults.StallTimeout"/>); 30 seconds unless changed.</summary>
    public static TimeSpan DefaultStallTimeout => World.Current?.Web.StallTimeout ?? WebDefaults.StandardStallTimeout;

    /// <summary>
    /// The time the stall time-out and the deadline of transfers the current world starts are
    /// measured in (<see cref="WebDefaults.TimeSource"/>).
    /// </summary>
    public static TimeProvider TimeSource => World.Current?.Web.TimeSource ?? TimeProvider.System;

    /// <summary>Creates a GET request whose body is kept in memory; nothing is sent before <see cref="Send"/>.</summary>
    public static WebRequest Get(string address) => new(address, null);

    /// <summary>
    /// Creates a GET request whose body is written to a new file in <paramref name="temporaryFolder"/>
    /// (created when missing). The file gets an unguessable name and is created exclusively, never
    /// opened when something is already there. On success it is <see cref="DownloadedFile"/> and
    /// belongs to the caller; on any failure the request deletes it.
    /// </summary>
    public static WebRequest Download(string address, string temporaryFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(temporaryFolder);
        return new WebRequest(address, temporaryFolder);
    }

    public string Address { get; }

    /// <summary>How long the transfer may go without receiving a byte before it fails.</summary>
    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>How long the whole transfer may take, from <see cref="Send"/>; null for no limit.</summary>
    public TimeSpan? Deadline { get; set; }

    /// <summary>
    /// The longest body accepted; -1 for no limit. A longer announced length ends the request
    /// before the body is read, a longer body as soon as the extra bytes arrive.
    /// </summary>
    public long MaxBodyBytes { get; set; } = -1;

    /// <summary>Error pages of requests created from now on in the current world keep at most this many bytes (<see cref="WebDefaults.ErrorPageMaxBytes"/>); 64 KiB unless changed.</summary>
    public static long DefaultErrorPageMaxBytes => World.Current?.Web.ErrorPageMaxBytes ?? WebDefaults.StandardErrorPageMaxBytes;

    /// <summary>
    /// How much of an error page (an answer with an error status) is read and kept in <see cref="Data"/>;
    /// the rest is never read. The page is only there to be logged or shown.
    /// </summary>
    public long ErrorPageMaxBytes { get; set; } = DefaultErrorPageMaxBytes;

    /// <summary>Bytes of the body received so far; readable from the main thread while it runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>The length the server announced (or the file's size); -1 when unknown.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    /// <summary>0 to 1 while receiving (against the announced length, else the longest accepted body); 1 once done.</summary>
    public float DownloadProgress => Progress;

    /// <summary>The HTTP status; 200 for a file that was read; 0 before an answer or without one.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Response headers, available as soon as they arrived (before the body is complete).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref headers);

    /// <summary>The body kept in memory; empty until done, after a connection error and for a download to a file.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>For a download to a file: the file holding the whole body once it succeeded; null otherwise.</summary>
    public string? DownloadedFile { get; private set; }

    /// <summary>
    /// For a download: a transfer cut off after some bytes keeps its file as <see cref="PartialFile"/>
    /// instead of deleting it, so a later request can go on from there (<see cref="ResumeFrom"/>).
    /// </summary>
    public bool KeepPartial { get; set; }

    /// <summary>
    /// For a download: the name its file gets in the download folder (it must start with ".dl-"),
    /// so a run that was killed can find it again; created exclusively all the same. Null: a random name.
    /// </summary>
    public string? FileName { get; set; }

    /// <summary>
    /// For a download: the caller's own step on the file of a successful transfer (the file and
    /// its body's MD5), run on the transfer's background thread before the request completes, so
    /// checking and placing the file costs no frame and no second hand-over. The file belongs to
    /// the step from then on. It must not touch engine objects and must not throw; what it
    /// throws anyway is logged and the request completes as it would have.
    /// </summary>
    public Action<string, string>? AfterDownload { get; set; }

    /// <summary>The file of a cut-off download kept for <see cref="KeepPartial"/>; it then belongs to the caller. Null otherwise.</summary>
    public string? PartialFile { get; private set; }

    /// <summary>The entity tag the server gave the body ("ETag"), to ask for the rest of the same body later; null when it gave none.</summary>
    public string? EntityTag { get; private set; }

    /// <summary>Bytes of a continued file the server agreed to go on from (it answered 206); 0 for a body sent whole.</summary>
    public long ResumedBytes { get; private set; }

    /// <summary>MD5 of the body bytes received, as 32 lower-case hexadecimal digits; null before the end.</summary>
    public string? BodyMd5 { get; private set; }

    /// <summary>What went wrong, for a refused or stalled connection, an unreadable file, an HTTP error status or a body too long; null on success.</summary>
    public string? Error { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The body was longer than <see cref="MaxBodyBytes"/>.</summary>
    public bool IsBodyTooLong => Result == WebRequestResult.BodyTooLong;

    /// <summary>Background part of the request, for tests that wait for the transfer.</summary>
    internal Task? Transfer { get; private set; }

    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>
    /// The local file a <c>file://</c> address or a plain path reads, as this request reads it
    /// (unescaped); null for an HTTP address or one it cannot read.
    /// </summary>
    public static string? LocalPathOf(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return null;
        if (address.StartsWith("file:////", StringComparison.OrdinalIgnoreCase) && !OperatingSystem.IsWindows())
        {
            // "file:///" + an absolute path (how the shell builds its persistent addresses) doubles
            // the root slash; a URI parser would take it for a network share.
            return "/" + Uri.UnescapeDataString(address["file:".Length..].TrimStart('/'));
        }
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.IsFile ? uri.LocalPath : null;
        return address.Contains("://", StringComparison.Ordinal) ? null : address;
    }

    /// <summary>
    /// For a download over HTTP: goes on with <paramref name="partialFile"/> (the <see cref="PartialFile"/>
    /// of an earlier request to the same folder) by asking for the bytes after it, on condition that
    /// the body still has <paramref name="entityTag"/> when one is known. A server that answers with
    /// the whole body instead starts the file over; the hash always covers the whole file. Before <see cref="Send"/>.
    /// </summary>
    public void ResumeFrom(string partialFile, string? entityTag)
    {
        if (downloadFolder is null)
            throw new InvalidOperationException("Only a download to a file can be resumed.");
        resumeFile = partialFile ?? throw new ArgumentNullException(nameof(partialFile));
        resumeTag = entityTag;
    }

    /// <summary>Starts the transfer (once) and returns this request to wait on.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
            return this;
        World world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        var limits = new TransferLimits(world.Web.TimeSource, StallTimeout, Deadline, abort.Token);
        Transfer = BackgroundWork.Start(() => RunAsync(world, limits));
        return this;
    }

    /// <summary>Stops the transfer; the request then ends with the error text "Request aborted".</summary>
    public void Abort() => abort.Cancel();

    public void Dispose() => Abort();

    private async Task RunAsync(World world, TransferLimits limits)
    {
        Outcome outcome;
        using (limits)
        {
            try
            {
                outcome = await FetchAsync(limits).ConfigureAwait(false);
            }
            catch (WebRequestFileException ex)
            {
                outcome = Outcome.Failed(WebRequestResult.FileError, ex.Message);
            }
            catch (Exception) when (limits.Token.IsCancellationRequested)
            {
                // A cancelled read may surface as an I/O error; the limit that fired is the reason.
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, limits.CancelText(abort.IsCancellationRequested, StallTimeout, Deadline));
            }
            catch (Exception ex)
            {
                // Whatever escapes the transfer still ends the request, so nobody waits forever.
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, ex.Message);
            }
        }
        if (outcome.Result == WebRequestResult.Success && outcome.File is not null && outcome.Md5 is not null && AfterDownload is { } step)
        {
            try
            {
                step(outcome.File, outcome.Md5);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        world.MainThread.Post(() => Finish(outcome));
    }

    private void Finish(Outcome outcome)
    {
        Data = outcome.Body;
        Error = outcome.Error;
        Result = outcome.Result;
        DownloadedFile = outcome.File;
        BodyMd5 = outcome.Md5;
        PartialFile = keptPartial;
        EntityTag = seenTag;
        ResumedBytes = resumedFrom;
        if (outcome.Status != 0)
            ResponseCode = outcome.Status;
        Complete();
    }

    private Task<Outcome> FetchAsync(TransferLimits limits)
    {
        if (Address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || Address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return FetchHttpAsync(limits);
        string? path = LocalPathOf(Address);
        if (path is null)
        {
            string error = Address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
                ? $"Malformed file address '{Address}'"
                : $"Unsupported address '{Address}'";
            return Task.FromResult(Outcome.Failed(WebRequestResult.ConnectionError, error));
        }
        return FetchFileAsync(path, limits);
    }

    private async Task<Outcome> FetchFileAsync(string path, TransferLimits limits)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot read file '{path}' ({ex.Message})");
        }
        await using (file)
        {
            try
            {
                Interlocked.Exchange(ref contentLength, file.Length);
                // A plain file is always read whole; a continued download file starts over.
                BodySink sink;
                if (resumeFile is not null)
                {
                    sink = BodySink.Continue(downloadFolder!, resumeFile);
                    sink.Restart();
                }
                else
                {
                    sink = downloadFolder is not null ? BodySink.NewFile(downloadFolder, FileName) : BodySink.InMemory();
                }
                BodyRead read = await ReadBodyAsync(file, file.Length, limits, sink, 0).ConfigureAwait(false);
                return read.ToOutcome(200);
            }
            catch (IOException ex) when (ex is not WebRequestFileException && !limits.Token.IsCancellationRequested)
            {
                return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot read file '{path}' ({ex.Message})");
            }
        }
    }

    /// <summary>
    /// Reads the body chunk by chunk into memory or into the download's own file, hashing it on
    /// the way, and stops at <see cref="MaxBodyBytes"/>. A failed download deletes its file, or
    /// keeps it for <see cref="KeepPartial"/>. With <paramref name="prefix"/> bytes already in a
    /// continued file, those are hashed first and count towards the limit, not towards
    /// <see cref="DownloadedBytes"/>, which counts what came over the wire.
    /// </summary>
    private async Task<BodyRead> ReadBodyAsync(Stream body, long? announced, TransferLimits limits, BodySink sink, long prefix)
    {
        long max = MaxBodyBytes;
        if (max >= 0 && announced is long length && prefix + length > max)
        {
            sink.Discard();
            return BodyRead.TooLong(TooLongText(prefix + length, max), null);
        }

        // The progress base: the announced length, else the longest body accepted.
        long expected = announced > 0 ? prefix + announced.Value : max > 0 ? max : 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        try
        {
            if (prefix > 0)
                await sink.HashExistingAsync(hash, limits.Token).ConfigureAwait(false);
            byte[] chunk = new byte[ChunkSize];
            long total = prefix;
            while (true)
            {
                int n = await body.ReadAsync(chunk, limits.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                // Restarted before the bytes are counted: whoever sees the count sees the new timer.
                limits.Received();
                if (max >= 0 && total + n > max)
                {
                    // The bytes within the limit are hashed, so the caller can say what arrived.
                    hash.AppendData(chunk, 0, (int)(max - total));
                    Interlocked.Add(ref received, n);
                    sink.Discard();
                    return BodyRead.TooLong(TooLongText(total + n, max), Convert.ToHexStringLower(hash.GetHashAndReset()));
                }
                await sink.WriteAsync(chunk.AsMemory(0, n), limits.Token).ConfigureAwait(false);
                hash.AppendData(chunk, 0, n);
                total = prefix + Interlocked.Add(ref received, n);
                if (expected > 0)
                    Progress = (float)Math.Min(1.0, (double)total / expected);
            }
            BodyResult done = sink.Finish(Convert.ToHexStringLower(hash.GetHashAndReset()));
            return new BodyRead(done.Memory, done.File, done.Md5, null);
        }
        catch
        {
            KeepOrDiscard(sink);
            throw;
        }
    }

    /// <summary>A download file cut off on the way: kept for a later request when asked to, else deleted.</summary>
    private void KeepOrDiscard(BodySink? sink)
    {
        if (sink is null)
            return;
        if (KeepPartial && downloadFolder is not null)
            keptPartial = sink.Keep();
        else
            sink.Discard();
    }

    private static string TooLongText(long length, long max) => string.Create(CultureInfo.InvariantCulture,
        $"Body longer than the {max} bytes expected ({length} bytes or more)");

    private void PublishHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers)
            map[h.Key] = string.Join(", ", h.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers)
            map[h.Key] = string.Join(", ", h.Value);
        Volatile.Write(ref headers, map);
    }

    private readonly record struct Outcome(WebRequestResult Result, byte[] Body, string? Error, long Status, string? File, string? Md5)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, [], error, 0, null, null);
    }

    /// <summary>What reading a body gave: its bytes or its file, its hash, or why it was refused.</summary>
    private readonly record struct BodyRead(byte[]? Memory, string? File, string? Md5, string? TooLongError)
    {
        public static BodyRead TooLong(string error, string? md5) => new(null, null, md5, error);

        public Outcome ToOutcome(long status) => TooLongError is not null
            ? new Outcome(WebRequestResult.BodyTooLong, [], TooLongError, status, null, Md5)
            : new Outcome(WebRequestResult.Success, Memory ?? [], null, status, File, Md5);
    }
}

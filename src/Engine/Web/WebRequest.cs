using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Velk.Engine;

/// <summary>
/// A GET of an <c>http://</c>, <c>https://</c> or <c>file://</c> address or a plain file path,
/// with the whole body kept in memory. The transfer runs on a background thread; progress,
/// bytes received and response headers can be read while it runs, and completion (the done
/// flag, <see cref="AsyncOperation.Completed"/>) is delivered on the main thread. A request
/// that receives nothing for <see cref="StallTimeout"/> ends with an error text, so a caller's
/// retry can run instead of waiting forever.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly CancellationTokenSource abort = new();
    private long received;
    private long contentLength = -1;
    private IReadOnlyDictionary<string, string> headers = NoHeaders;
    private int started;

    private WebRequest(string address)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
    }

    /// <summary>Stall time-out of requests created from now on; 30 seconds unless changed.</summary>
    public static TimeSpan DefaultStallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Creates a GET request; nothing is sent before <see cref="Send"/>.</summary>
    public static WebRequest Get(string address) => new(address);

    public string Address { get; }

    /// <summary>How long the transfer may go without receiving a byte before it fails.</summary>
    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    /// <summary>Bytes of the body received so far; readable from the main thread while it runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>The length the server announced (or the file's size); -1 when unknown.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    /// <summary>0 to 1 while receiving (0 while the length is unknown); 1 once done.</summary>
    public float DownloadProgress => Progress;

    /// <summary>The HTTP status; 200 for a file that was read; 0 before an answer or without one.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Response headers, available as soon as they arrived (before the body is complete).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref headers);

    /// <summary>The body; empty until done and after a connection error.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>What went wrong, for a refused or stalled connection, an unreadable file or an HTTP error status; null on success.</summary>
    public string? Error { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Background part of the request, for tests that wait for the transfer.</summary>
    internal Task? Transfer { get; private set; }

    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Starts the transfer (once) and returns this request to wait on.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
            return this;
        World world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        Transfer = BackgroundWork.Start(() => RunAsync(world));
        return this;
    }

    /// <summary>Stops the transfer; the request then ends with the error text "Request aborted".</summary>
    public void Abort() => abort.Cancel();

    public void Dispose() => Abort();

    private async Task RunAsync(World world)
    {
        Outcome outcome;
        try
        {
            outcome = await FetchAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Whatever escapes the transfer still ends the request, so nobody waits forever.
            outcome = Outcome.Failed(WebRequestResult.ConnectionError, ex.Message);
        }
        world.MainThread.Post(() => Finish(outcome));
    }

    private void Finish(Outcome outcome)
    {
        Data = outcome.Body;
        Error = outcome.Error;
        Result = outcome.Result;
        if (outcome.Status != 0)
            ResponseCode = outcome.Status;
        Complete();
    }

    private Task<Outcome> FetchAsync()
    {
        if (Address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || Address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return FetchHttpAsync();
        if (Address.StartsWith("file:////", StringComparison.OrdinalIgnoreCase) && !OperatingSystem.IsWindows())
        {
            // "file:///" + an absolute path (how the shell builds its persistent addresses) doubles
            // the root slash; a URI parser would take it for a network share.
            return FetchFileAsync("/" + Uri.UnescapeDataString(Address["file:".Length..].TrimStart('/')));
        }
        if (Address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(Address, UriKind.Absolute, out Uri? uri) || !uri.IsFile)
                return Task.FromResult(Outcome.Failed(WebRequestResult.ConnectionError, $"Malformed file address '{Address}'"));
            return FetchFileAsync(uri.LocalPath);
        }
        if (Address.Contains("://", StringComparison.Ordinal))
            return Task.FromResult(Outcome.Failed(WebRequestResult.ConnectionError, $"Unsupported address '{Address}'"));
        return FetchFileAsync(Address);
    }

    private async Task<Outcome> FetchHttpAsync()
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        try
        {
            stall.CancelAfter(StallTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, Address);
            using HttpResponseMessage response = await WebTransport.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            PublishHeaders(response);
            if (response.Content.Headers.ContentLength is long length)
                Interlocked.Exchange(ref contentLength, length);

            await using Stream body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            byte[] data = await ReadAllAsync(body, stall).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                string error = string.Create(CultureInfo.InvariantCulture,
                    $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return new Outcome(WebRequestResult.ProtocolError, data, error, (long)response.StatusCode);
            }
            return new Outcome(WebRequestResult.Success, data, null, (long)response.StatusCode);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, StallText());
        }
        catch (HttpRequestException ex) when (ex.InnerException is SocketException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot connect to destination host ({ex.Message})");
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (IOException ex)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Transfer broken off ({ex.Message})");
        }
    }

    private async Task<Outcome> FetchFileAsync(string path)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        try
        {
            stall.CancelAfter(StallTimeout);
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            Interlocked.Exchange(ref contentLength, file.Length);
            byte[] data = await ReadAllAsync(file, stall).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, data, null, 200);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, StallText());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot read file '{path}' ({ex.Message})");
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream body, CancellationTokenSource stall)
    {
        long expected = ContentLength;
        var buffer = new MemoryStream(expected > 0 && expected <= int.MaxValue ? (int)expected : ChunkSize);
        byte[] chunk = new byte[ChunkSize];
        while (true)
        {
            // Every received chunk restarts the stall timer.
            stall.CancelAfter(StallTimeout);
            int n = await body.ReadAsync(chunk, stall.Token).ConfigureAwait(false);
            if (n == 0)
                break;
            buffer.Write(chunk, 0, n);
            long total = Interlocked.Add(ref received, n);
            if (expected > 0)
                Progress = (float)Math.Min(1.0, (double)total / expected);
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private void PublishHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers)
            map[h.Key] = string.Join(", ", h.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers)
            map[h.Key] = string.Join(", ", h.Value);
        Volatile.Write(ref headers, map);
    }

    private string StallText() => string.Create(CultureInfo.InvariantCulture,
        $"Request timed out: no data received for {StallTimeout.TotalSeconds:0.###} s");

    private readonly record struct Outcome(WebRequestResult Result, byte[] Body, string? Error, long Status)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, [], error, 0);
    }
}

using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Velk.Engine;

/// <summary>
/// The HTTP side of a request: the GET and its answer, and a transfer the connection broke off
/// taken up again at once, the way robust HTTP clients treat an idempotent GET.
/// </summary>
public sealed partial class WebRequest
{
    private int reconnected;

    /// <summary>Reconnects of HTTP requests created from now on in the current world (<see cref="WebDefaults.Reconnects"/>); 3 unless changed.</summary>
    public static int DefaultReconnects => World.Current?.Web.Reconnects ?? WebDefaults.StandardReconnects;

    /// <summary>
    /// How many times an HTTP transfer the connection broke off (refused, reset or closed before an
    /// answer, or a body cut off on the way) is taken up again at once before the request fails.
    /// Received bytes are kept and the rest asked for with a range request when their answer had a
    /// strong entity tag, on condition that it still matches ("If-Range"); otherwise the body starts
    /// over. An answer the server gave (an error status included), a stall, the deadline and an
    /// abort are never taken up again here: they end the request. 0 turns reconnects off.
    /// </summary>
    public int Reconnects { get; set; } = DefaultReconnects;

    /// <summary>How many reconnects the transfer made so far.</summary>
    public int Reconnected => Volatile.Read(ref reconnected);

    private async Task<Outcome> FetchHttpAsync(TransferLimits limits)
    {
        // A pooled chunk: hundreds of small downloads in a row would otherwise each leave one
        // behind for the collector, whose pauses stop the frame too.
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            return await FetchHttpAsync(limits, chunk.AsMemory(0, ChunkSize)).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task<Outcome> FetchHttpAsync(TransferLimits limits, Memory<byte> chunk)
    {
        BodySink? sink = null;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // Bytes in the sink, whether the hash has seen them yet (not a handed-in file's), and the
        // body they belong to: a range is asked for them only while that is known.
        long kept = 0;
        bool keptHashed = true;
        string? tag = resumeTag;
        bool continuable = true;
        try
        {
            try
            {
                if (resumeFile is not null)
                {
                    // A continued download opens its file before asking, so the range starts where the file ends.
                    sink = BodySink.Continue(downloadFolder!, resumeFile);
                    kept = sink.Length;
                    keptHashed = kept == 0;
                }
                int reconnectsLeft = Math.Max(0, Reconnects);
                while (true)
                {
                    bool answered = false;
                    try
                    {
                        if (kept > 0 && !continuable)
                            StartOver();
                        using var message = new HttpRequestMessage(HttpMethod.Get, Address);
                        if (kept > 0)
                        {
                            message.Headers.Range = new RangeHeaderValue(kept, null);
                            if (StrongTag(tag) is { } validator)
                                message.Headers.IfRange = new RangeConditionHeaderValue(validator);
                        }
                        using HttpResponseMessage response = await WebTransport.Client
                            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limits.Token).ConfigureAwait(false);
                        limits.Received();
                        ResponseCode = (long)response.StatusCode;
                        PublishHeaders(response);
                        long? announced = response.Content.Headers.ContentLength;
                        if (announced is long length)
                            Interlocked.Exchange(ref contentLength, length);
                        await using Stream body = await response.Content.ReadAsStreamAsync(limits.Token).ConfigureAwait(false);

                        bool goesOn = kept > 0 && response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == kept;
                        if (!response.IsSuccessStatusCode || (response.StatusCode == HttpStatusCode.PartialContent && !goesOn))
                        {
                            // An answer is the server's word: it ends the request, however its page arrives.
                            answered = true;
                            seenTag = response.Headers.ETag?.ToString() ?? tag;
                            // The rest of a body that is no longer there (416) or a range not asked for: the file starts over next time.
                            if (response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                                sink?.Discard();
                            else
                                KeepOrDiscard(sink);
                            sink = null;
                            return await ErrorPageAsync(response, body, limits).ConfigureAwait(false);
                        }

                        // A 206 answer that goes on may leave out the tag; it is the one asked for.
                        tag = response.Headers.ETag?.ToString() ?? (goesOn ? tag : null);
                        seenTag = tag;
                        continuable = StrongTag(tag) is not null;
                        if (sink is null)
                        {
                            sink = downloadFolder is not null ? BodySink.NewFile(downloadFolder, FileName) : BodySink.InMemory();
                        }
                        else if (!goesOn)
                        {
                            StartOver();
                        }
                        else if (!keptHashed)
                        {
                            // The server goes on from the handed-in file: the hash starts with its bytes.
                            await sink.HashExistingAsync(hash, limits.Token).ConfigureAwait(false);
                            keptHashed = true;
                            resumedFrom = kept;
                        }

                        long max = MaxBodyBytes;
                        if (max >= 0 && announced is long whole && kept + whole > max)
                        {
                            sink.Discard();
                            sink = null;
                            return BodyRead.TooLong(TooLongText(kept + whole, max), null).ToOutcome((long)response.StatusCode);
                        }
                        // The progress base: the announced length, else the longest body accepted.
                        long expected = announced > 0 ? kept + announced.Value : max > 0 ? max : 0;
                        while (true)
                        {
                            int n = await body.ReadAsync(chunk, limits.Token).ConfigureAwait(false);
                            if (n == 0)
                                break;
                            // Restarted before the bytes are counted: whoever sees the count sees the new timer.
                            limits.Received();
                            if (max >= 0 && kept + n > max)
                            {
                                // The bytes within the limit are hashed, so the caller can say what arrived.
                                hash.AppendData(chunk.Span[..(int)(max - kept)]);
                                Interlocked.Add(ref received, n);
                                sink.Discard();
                                sink = null;
                                return BodyRead.TooLong(TooLongText(kept + n, max), Convert.ToHexStringLower(hash.GetHashAndReset())).ToOutcome((long)response.StatusCode);
                            }
                            await sink.WriteAsync(chunk[..n], limits.Token).ConfigureAwait(false);
                            hash.AppendData(chunk.Span[..n]);
                            kept += n;
                            Interlocked.Add(ref received, n);
                            if (expected > 0)
                                Progress = (float)Math.Min(1.0, (double)kept / expected);
                        }
                        BodyResult done = sink.Finish(Convert.ToHexStringLower(hash.GetHashAndReset()));
                        sink = null;
                        return new Outcome(WebRequestResult.Success, done.Memory ?? [], null, (long)response.StatusCode, done.File, done.Md5);
                    }
                    catch (Exception ex) when (!answered && reconnectsLeft > 0 && IsBrokenConnection(ex, limits))
                    {
                        reconnectsLeft--;
                        Interlocked.Increment(ref reconnected);
                    }
                }
            }
            catch
            {
                KeepOrDiscard(sink);
                throw;
            }
        }
        catch (HttpRequestException ex) when (ex.InnerException is SocketException && !limits.Token.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot connect to destination host ({ex.Message})");
        }
        catch (HttpRequestException ex) when (!limits.Token.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (IOException ex) when (ex is not WebRequestFileException && !limits.Token.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Transfer broken off ({ex.Message})");
        }

        // Drops what the sink holds: the bytes came from a body that can no longer be told apart from another.
        void StartOver()
        {
            sink!.Restart();
            kept = 0;
            keptHashed = true;
            resumedFrom = 0;
            hash.GetHashAndReset();
            Interlocked.Exchange(ref received, 0);
        }
    }

    /// <summary>
    /// An error page is read into memory, never into the download file, and only its first
    /// <see cref="ErrorPageMaxBytes"/>: the rest is left unread and the connection dropped, so a
    /// huge or endless error body costs neither memory nor time.
    /// </summary>
    private async Task<Outcome> ErrorPageAsync(HttpResponseMessage response, Stream body, TransferLimits limits)
    {
        string error = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        int max = (int)Math.Clamp(ErrorPageMaxBytes, 0, int.MaxValue);
        byte[] page = new byte[Math.Min(max, 64 * 1024)];
        int kept = 0;
        while (kept < max)
        {
            if (kept == page.Length)
                Array.Resize(ref page, (int)Math.Min((long)page.Length * 2, max));
            int n = await body.ReadAsync(page.AsMemory(kept, page.Length - kept), limits.Token).ConfigureAwait(false);
            if (n == 0)
                break;
            limits.Received();
            kept += n;
            Interlocked.Add(ref received, n);
        }
        Array.Resize(ref page, kept);
        return new Outcome(WebRequestResult.ProtocolError, page, error, (long)response.StatusCode, null, Convert.ToHexStringLower(MD5.HashData(page)));
    }

    private static EntityTagHeaderValue? StrongTag(string? tag) =>
        tag is not null && EntityTagHeaderValue.TryParse(tag, out EntityTagHeaderValue? parsed) && !parsed.IsWeak ? parsed : null;

    /// <summary>
    /// Whether <paramref name="failure"/> is the connection giving way (refused, reset, closed
    /// early, a body cut off), which a new connection may get past; never a limit of ours that fired,
    /// a file of ours that failed, a name that did not resolve or a malformed answer.
    /// </summary>
    private static bool IsBrokenConnection(Exception failure, TransferLimits limits)
    {
        if (limits.Token.IsCancellationRequested)
            return false;
        return failure switch
        {
            WebRequestFileException => false,
            HttpRequestException http => http.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded
                || (http.HttpRequestError == HttpRequestError.Unknown && http.InnerException is IOException or SocketException),
            HttpIOException io => io.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded or HttpRequestError.Unknown,
            IOException io => io.InnerException is SocketException,
            _ => false,
        };
    }
}

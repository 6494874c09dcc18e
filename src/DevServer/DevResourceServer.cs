using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Velk.DevServer;

/// <summary>
/// The development version service and resource server, on 127.0.0.1 only. GET "Version" answers
/// the asking platform's record from the folder's "versions.json"; every other GET serves a file
/// of the folder. Faults from the plan are injected per connection and per request.
/// Kestrel runs on its own, without a web host: the host's services, configuration and lifetime
/// would only lengthen the start of a program that starts the server on every run; the program
/// that holds the server owns its signals and stops it itself.
/// </summary>
public sealed class DevResourceServer : IAsyncDisposable, IDisposable
{
    private readonly DevServerOptions options;
    private readonly KestrelServer server;
    private readonly PhysicalFileProvider files;
    private readonly FileExtensionContentTypeProvider contentTypes = new();
    private readonly Random latencyDraws;

    private DevResourceServer(DevServerOptions options)
    {
        this.options = options;
        latencyDraws = new Random(unchecked(options.Faults.Seed * 31 + 3));
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException("Served folder not found: " + root);
        files = new PhysicalFileProvider(root);
        Root = root;

        var kestrel = new KestrelServerOptions { AddServerHeader = false };
        void Configure(ListenOptions listen) => listen.Use(next => connection =>
        {
            if (options.Faults.NextConnectionRefused())
            {
                Report(new ServedRequest("-", "(connection)", 0, FaultKind.Refuse, 0));
                connection.Abort();
                return Task.CompletedTask;
            }
            return next(connection);
        });
        if (options.ListenSocket is { } socket)
            kestrel.ListenHandle((ulong)socket.SafeHandle.DangerousGetHandle(), Configure);
        else
            kestrel.Listen(IPAddress.Loopback, options.Port, Configure);
        server = new KestrelServer(Options.Create(kestrel),
            new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance), NullLoggerFactory.Instance);
    }

    /// <summary>How long a stop waits for answers under way before it drops their connections, as a web host's stop does.</summary>
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(30);

    public string Root { get; }

    /// <summary>The base address, "http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Raised for every request (and refused connection), on a server thread.</summary>
    public event Action<ServedRequest>? Served;

    public static async Task<DevResourceServer> StartAsync(DevServerOptions options, CancellationToken cancellation = default)
    {
        if (options.ListenSocket is { } socket)
            return await TakeOverAsync(options, socket, cancellation);
        var server = new DevResourceServer(options);
        await server.StartServingAsync(cancellation);
        string address = server.server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        return server;
    }

    private static async Task<DevResourceServer> TakeOverAsync(DevServerOptions options, Socket socket, CancellationToken cancellation)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                throw new PlatformNotSupportedException("The dev server takes over a listening socket only where sockets are file descriptors.");
            if (socket.LocalEndPoint is not IPEndPoint { } local || !IPAddress.IsLoopback(local.Address))
                throw new ArgumentException("The dev server listens on the loopback address only.", nameof(options));
            var server = new DevResourceServer(options);
            await server.StartServingAsync(cancellation);
            server.BaseAddress = new Uri($"http://127.0.0.1:{local.Port}/");
            return server;
        }
        catch
        {
            // Connections waiting in the backlog are refused now instead of hanging.
            socket.Dispose();
            throw;
        }
    }

    private async Task StartServingAsync(CancellationToken cancellation)
    {
        try
        {
            await server.StartAsync(new Application(HandleAsync), cancellation);
        }
        catch
        {
            server.Dispose();
            files.Dispose();
            throw;
        }
    }

    public async Task StopAsync()
    {
        using var timeout = new CancellationTokenSource(StopTimeout);
        await server.StopAsync(timeout.Token);
    }

    public ValueTask DisposeAsync()
    {
        // Disposing stops at once: answers under way are dropped with their connections.
        server.Dispose();
        // Kestrel stops accepting on a socket it was handed but leaves it open: closing it here refuses later connections.
        options.ListenSocket?.Dispose();
        files.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>For hosts that stop on a plain thread with no async path (the executable's exit).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void Report(ServedRequest request) => Served?.Invoke(request);

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string pathAndQuery = request.Path + request.QueryString;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            Report(new ServedRequest(request.Method, pathAndQuery, 405, FaultKind.None, 0));
            return;
        }

        FaultKind fault = options.Faults.NextRequestFault();
        await DelayAsync(context.RequestAborted);
        switch (fault)
        {
            case FaultKind.Http500:
                await WriteAsync(context, 500, "text/plain", Encoding.UTF8.GetBytes(VersionReply.ErrorBody), FaultKind.Http500);
                return;
            case FaultKind.Reset:
                Report(new ServedRequest(request.Method, pathAndQuery, 0, fault, 0));
                context.Abort();
                return;
            case FaultKind.Stall:
                Report(new ServedRequest(request.Method, pathAndQuery, 0, fault, 0));
                try
                {
                    await Task.Delay(options.StallTime, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                return;
        }

        bool isVersion = request.Path.Equals("/Version", StringComparison.Ordinal);
        (int status, string type, byte[] body) = isVersion ? VersionReplyFor(request) : FileFor(request.Path.Value ?? "/");
        if (!isVersion && status == 200)
            (status, body) = RangeOf(context, body);
        await WriteAsync(context, status, type, body, status is 200 or 206 ? fault : FaultKind.None);
    }

    /// <summary>
    /// A file's entity tag (its MD5, so every host of the same file gives the same tag) and, for
    /// a "Range: bytes=N-" or "bytes=N-M" whose "If-Range" still matches, the part asked for as a
    /// 206 answer. Other range forms, or <see cref="DevServerOptions.IgnoreRanges"/>, get the whole file.
    /// </summary>
    private (int Status, byte[] Body) RangeOf(HttpContext context, byte[] body)
    {
        string tag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)) + "\"";
        context.Response.Headers.ETag = tag;
        if (options.IgnoreRanges)
            return (200, body);
        context.Response.Headers.AcceptRanges = "bytes";
        string range = context.Request.Headers.Range.ToString();
        string ifRange = context.Request.Headers.IfRange.ToString();
        if (!range.StartsWith("bytes=", StringComparison.Ordinal) || range.Contains(',') || (ifRange.Length > 0 && ifRange != tag))
            return (200, body);
        string[] bounds = range["bytes=".Length..].Split('-');
        if (bounds.Length != 2 || !long.TryParse(bounds[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long first))
            return (200, body);
        long last = body.Length - 1;
        if (bounds[1].Length > 0 && (!long.TryParse(bounds[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out last) || last < first))
            return (200, body);
        if (first >= body.Length)
        {
            context.Response.Headers.ContentRange = "bytes */" + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return (416, []);
        }
        last = Math.Min(last, body.Length - 1);
        context.Response.Headers.ContentRange = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bytes {first}-{last}/{body.Length}");
        return (206, body[(int)first..(int)(last + 1)]);
    }

    /// <summary>The link's latency for one answer: <see cref="DevServerOptions.Latency"/> give or take up to the jitter.</summary>
    private async Task DelayAsync(CancellationToken cancellation)
    {
        if (options.Latency <= TimeSpan.Zero && options.Jitter <= TimeSpan.Zero)
            return;
        double draw;
        lock (latencyDraws)
            draw = latencyDraws.NextDouble() * 2 - 1;
        TimeSpan wait = options.Latency + options.Jitter * draw;
        if (wait <= TimeSpan.Zero)
            return;
        try
        {
            await Task.Delay(wait, cancellation);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private (int Status, string Type, byte[] Body) VersionReplyFor(HttpRequest request)
    {
        string recordsPath = Path.Combine(Root, VersionRecords.FileName);
        // As sent, one value: what a static host's rule sees (see QueryArgument).
        string platform = QueryArgument.First(request.QueryString.Value, "pf") ?? string.Empty;
        // A platform name is plain ASCII, compared ignoring ASCII case as the rules' patterns do;
        // anything else (an escape, a letter that only folds to ASCII) names no platform.
        if (!platform.All(char.IsAsciiLetterOrDigit))
            return (200, "application/json", Encoding.UTF8.GetBytes("null"));
        // The engine's editor has no platform name; a server for editor runs answers it as one platform.
        if (platform.Length == 0 && options.EmptyPlatformAs is { Length: > 0 } editorPlatform)
            platform = editorPlatform;
        if (platform.Length == 0 || !File.Exists(recordsPath))
            return (platform.Length == 0 ? 400 : 500, "text/plain", Encoding.UTF8.GetBytes(VersionReply.ErrorBody));
        List<VersionInfo> records;
        try
        {
            records = VersionRecords.Load(recordsPath);
        }
        catch (JsonException)
        {
            return (500, "text/plain", Encoding.UTF8.GetBytes(VersionReply.ErrorBody));
        }
        VersionInfo? reply = VersionRecords.Reply(records, platform, options.PublicAddress ?? BaseAddress);
        return (200, "application/json", JsonSerializer.SerializeToUtf8Bytes(reply, DevServerJsonContext.Default.VersionInfo));
    }

    private (int Status, string Type, byte[] Body) FileFor(string path)
    {
        // The provider refuses paths that leave the root, absolute paths and dot files, but
        // follows links: a file is served only when it really lies under the root, and no link
        // below the root is followed at all (as nginx's disable_symlinks).
        IFileInfo file = files.GetFileInfo(Uri.UnescapeDataString(path));
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null || !IsUnderRoot(file.PhysicalPath))
            return (404, "text/plain", Encoding.UTF8.GetBytes("not found"));
        if (!contentTypes.TryGetContentType(file.Name, out string? type))
            type = "application/octet-stream";
        return (200, type, File.ReadAllBytes(file.PhysicalPath));
    }

    private bool IsUnderRoot(string physicalPath)
    {
        try
        {
            string root = Path.TrimEndingDirectorySeparator(RealPath.Of(Root)) + Path.DirectorySeparatorChar;
            return RealPath.Of(physicalPath).StartsWith(root, StringComparison.Ordinal) && !HasLinkBelowRoot(physicalPath);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Whether a folder or the file on the way from the root to <paramref name="physicalPath"/> is a link.</summary>
    private bool HasLinkBelowRoot(string physicalPath)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Root));
        string current = root;
        foreach (string part in Path.GetRelativePath(root, Path.GetFullPath(physicalPath)).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget is not null)
                return true;
        }
        return false;
    }

    private async Task WriteAsync(HttpContext context, int status, string contentType, byte[] body, FaultKind fault)
    {
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        byte[] sent = fault == FaultKind.Corrupt ? options.Faults.Corrupt(body) : body;
        int length = fault == FaultKind.Truncate ? options.Faults.TruncatedLength(body.Length) : body.Length;
        long rangeStart = 0;
        string contentRange = response.Headers.ContentRange.ToString();
        if (status == 206 && contentRange.StartsWith("bytes ", StringComparison.Ordinal))
            long.TryParse(contentRange["bytes ".Length..contentRange.IndexOf('-')], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out rangeStart);
        Report(new ServedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, status, fault, length, rangeStart));
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        try
        {
            await SendAsync(response, sent.AsMemory(0, length), context.RequestAborted);
            if (fault == FaultKind.Truncate)
            {
                // Ending the answer short of its announced length makes the server close the
                // connection after the bytes written; an abort would drop those still buffered,
                // and the client would get fewer than reported.
                await response.Body.FlushAsync(context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up; nothing to answer.
        }
    }

    private async Task SendAsync(HttpResponse response, ReadOnlyMemory<byte> body, CancellationToken cancellation)
    {
        if (options.BytesPerSecond <= 0)
        {
            await response.Body.WriteAsync(body, cancellation);
            return;
        }
        // A slow link: a tenth of a second's worth of bytes every tenth of a second.
        int chunk = Math.Max(1, options.BytesPerSecond / 10);
        for (int offset = 0; offset < body.Length; offset += chunk)
        {
            int size = Math.Min(chunk, body.Length - offset);
            await response.Body.WriteAsync(body.Slice(offset, size), cancellation);
            await response.Body.FlushAsync(cancellation);
            if (offset + size < body.Length)
                await Task.Delay(TimeSpan.FromMilliseconds(100), cancellation);
        }
    }

    /// <summary>Kestrel's requests as plain contexts, each handed to the handler.</summary>
    private sealed class Application(Func<HttpContext, Task> handle) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public Task ProcessRequestAsync(HttpContext context) => handle(context);

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }
    }
}

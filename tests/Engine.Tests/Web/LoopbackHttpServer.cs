/*
 * Answers HTTP requests on a loopback socket through a handler the test supplies. The constructor
 * starts listening and launches the accept loop; each accepted client gets its own task, which
 * reads the request head, records it in the shared list and hands the stream to the handler. The
 * handler writes the answer itself, for instance through Respond or RespondHead, and the
 * connection closes when it returns, so one connection carries one request. Dispose cancels the
 * shared token, which ends the accept loop and any handler waiting on that token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velk.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers every request with one handler. Written on a
/// raw socket so a test can also send half a body and then go silent.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system choose a free port, so servers alive at the same time don't collide;
    /// the Port property reads the chosen one back once the constructor has started the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<LoopbackRequest, NetworkStream, CancellationToken, Task> handler;
    private readonly List<LoopbackRequest> requests = new();
    private readonly Task acceptLoop;

    public LoopbackHttpServer(Func<string, NetworkStream, CancellationToken, Task> handler)
        : this(ByPath(handler))
    {
    }

    // Private, so a caller's lambda never has two constructors to choose from.
    private LoopbackHttpServer(Func<LoopbackRequest, NetworkStream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    /// <summary>A server whose handler also sees the request's headers.</summary>
    public static LoopbackHttpServer WithHeaders(Func<LoopbackRequest, NetworkStream, CancellationToken, Task> handler) => new(handler);

    private static Func<LoopbackRequest, NetworkStream, CancellationToken, Task> ByPath(Func<string, NetworkStream, CancellationToken, Task> handler) =>
        (request, stream, ct) => handler(request.Path, stream, ct);

    /// <summary>Every request received so far, in order.</summary>
    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            // Serving tasks add to the list while a test reads it, so the caller gets a copy made
            // under the same lock.
            lock (requests)
                return requests.ToList();
        }
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Answers with a status, headers and body.</summary>
    public static async Task Respond(NetworkStream stream, int status, string reason, byte[] body, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder();
        // Connection: close matches ServeAsync, which reads a single request and then disposes the
        // client.
        head.Append($"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach ((string name, string value) in headers)
            head.Append($"{name}: {value}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    /// <summary>Sends only the status line and headers, announcing <paramref name="length"/> body bytes.</summary>
    public static async Task RespondHead(NetworkStream stream, int status, string reason, long length, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder();
        // The announced length is not tied to what is written afterwards: a handler that returns
        // early yields a truncated body, and one that waits yields a stalled transfer.
        head.Append($"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nConnection: close\r\n");
        foreach ((string name, string value) in headers)
            head.Append($"{name}: {value}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.FlushAsync();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both arrive here as exceptions, and either
                // one ends the loop.
                return;
            }
            // Not awaited, so a handler that stalls doesn't keep the next connection, such as a
            // reconnect, from being accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                LoopbackRequest request = await ReadRequestAsync(stream);
                // Recorded before the handler runs, so a request is listed even when its answer is
                // cut off or the handler throws.
                lock (requests)
                    requests.Add(request);
                await handler(request, stream, stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the test ended; nothing to report.
            }
        }
    }

    private static async Task<LoopbackRequest> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        // Reading single bytes leaves anything after the blank line in the stream. The loop also
        // ends when the client closes or after 16,384 characters.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
                break;
            head.Append((char)one[0]);
        }
        string[] lines = head.ToString().Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // A request line without a space, as when the client closed before sending anything, falls
        // back to "/".
        return new LoopbackRequest(requestLine.Length > 1 ? requestLine[1] : "/", headers);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // The wait is bounded and covers the accept loop only; tasks still serving a client are
        // not waited for.
        acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>A request as the loopback server read it.</summary>
internal sealed record LoopbackRequest(string Path, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>
    /// ReadRequestAsync builds the dictionary with a case-insensitive comparer, so "range" finds
    /// "Range"; an absent header gives null.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out string? value) ? value : null;
}

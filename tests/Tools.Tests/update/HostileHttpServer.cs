using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// A hostile HTTP server on 127.0.0.1: every connection's request head is read and handed, with
/// the stream, to the test's answer. Each answer has a bound of its own; disposing stops them all.
/// </summary>
internal sealed class HostileHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private readonly List<Task> answers = new();

    public HostileHttpServer(Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        listener.Start();
        accepting = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception) when (stop.IsCancellationRequested)
                {
                    return;
                }
                lock (answers)
                    answers.Add(Task.Run(() => Serve(client, answer)));
            }
        });
    }

    /// <summary>Bytes the answers wrote, all connections together.</summary>
    public long BytesSent => Interlocked.Read(ref sent);

    private long sent;

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/{path.TrimStart('/')}";

    private async Task Serve(TcpClient client, Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var head = new StringBuilder();
                byte[] one = new byte[1];
                while (head.Length < 8192 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) == 1)
                    head.Append((char)one[0]);
                string path = head.ToString().Split(' ').ElementAtOrDefault(1) ?? "/";
                await answer(path, new CountingStream(stream, this), stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The shell hung up: what a hostile server wants least and what the test waits for.
            }
        }
    }

    /// <summary>Writes a response head.</summary>
    public static Task Head(NetworkStream stream, string status, long? contentLength, CancellationToken ct) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\n"
            + (contentLength is long n ? "Content-Length: " + n + "\r\n" : string.Empty)
            + "Connection: close\r\n\r\n"), ct).AsTask();

    /// <summary>Sends <paramref name="body"/> one byte every <paramref name="interval"/>: each byte restarts a stall timer.</summary>
    public static async Task Drip(NetworkStream stream, byte[] body, TimeSpan interval, CancellationToken ct)
    {
        await Head(stream, "200 OK", body.Length, ct);
        foreach (byte b in body)
        {
            await stream.WriteAsync(new[] { b }, ct);
            await stream.FlushAsync(ct);
            await Task.Delay(interval, ct);
        }
    }

    /// <summary>Sends zeros up to <paramref name="limit"/> bytes, or until the shell hangs up.</summary>
    public static async Task Flood(NetworkStream stream, long limit, CancellationToken ct)
    {
        byte[] chunk = new byte[64 * 1024];
        for (long left = limit; left > 0; left -= chunk.Length)
            await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)), ct);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        Task[] running;
        lock (answers)
            running = answers.Append(accepting).ToArray();
        await Task.WhenAny(Task.WhenAll(running), Task.Delay(10_000));
        stop.Dispose();
    }

    /// <summary>A network stream that counts what the answers write.</summary>
    private sealed class CountingStream(NetworkStream inner, HostileHttpServer server) : NetworkStream(inner.Socket, ownsSocket: false)
    {
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await base.WriteAsync(buffer, cancellationToken);
            Interlocked.Add(ref server.sent, buffer.Length);
        }
    }
}

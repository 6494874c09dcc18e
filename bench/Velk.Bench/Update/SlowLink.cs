using System.Net;
using System.Net.Sockets;
using Velk.Engine;

namespace Velk.Bench.Update;

/// <summary>
/// A link of a given speed in front of a server on loopback: a TCP relay on 127.0.0.1 whose
/// answers, over all its connections together, flow at no more than <see cref="BytesPerSecond"/>
/// (one shared budget, as one phone line is shared by every download on it; requests pass
/// unhindered). The dev server's own slow mode limits each body on its own, which five parallel
/// downloads would multiply.
/// </summary>
internal sealed class SlowLink : IAsyncDisposable
{
    private const int Chunk = 64 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly SystemClock clock = new();
    private readonly object gate = new();
    private readonly List<Task> relays = new();
    private readonly Task accepting;
    private double nextFree;

    /// <summary>Listens at once, so the server behind can be told the link's address; connections wait for <see cref="Server"/>.</summary>
    public SlowLink(int bytesPerSecond)
    {
        BytesPerSecond = bytesPerSecond;
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = Accept();
    }

    public int BytesPerSecond { get; }

    /// <summary>The server's address through the link.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server the link leads to (its port on loopback).</summary>
    public Uri? Server { get; set; }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            lock (relays)
            {
                relays.RemoveAll(t => t.IsCompleted);
                relays.Add(Relay(client));
            }
        }
    }

    private async Task Relay(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                Uri target = Server ?? throw new InvalidOperationException("The link leads nowhere yet.");
                await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target.Port), stop.Token);
                NetworkStream down = client.GetStream(), up = server.GetStream();
                Task requests = Copy(down, up, throttled: false);
                Task answers = Copy(up, down, throttled: true);
                await Task.WhenAny(requests, answers);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // One side closed: the other goes with it.
            }
        }
    }

    private async Task Copy(Stream from, Stream to, bool throttled)
    {
        var buffer = new byte[Chunk];
        while (true)
        {
            int read = await from.ReadAsync(buffer, stop.Token);
            if (read == 0)
            {
                to.Close();
                return;
            }
            if (throttled)
                await Take(read);
            await to.WriteAsync(buffer.AsMemory(0, read), stop.Token);
        }
    }

    /// <summary>Waits until the link has room for <paramref name="bytes"/>: each byte takes its share of a second after the ones sent before it.</summary>
    private Task Take(int bytes)
    {
        double at;
        lock (gate)
        {
            double now = clock.Now;
            at = Math.Max(now, nextFree);
            nextFree = at + (double)bytes / BytesPerSecond;
        }
        double wait = at - clock.Now;
        return wait > 0.001 ? Task.Delay(TimeSpan.FromSeconds(wait), stop.Token) : Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await accepting;
        Task[] open;
        lock (relays)
            open = relays.ToArray();
        await Task.WhenAll(open.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        stop.Dispose();
    }
}

/*
 * Answers HTTP requests from a dictionary of byte arrays, with a 404 for a path it does not hold.
 * The constructor starts the listener and leaves AcceptLoop running in the background, which gives
 * each request its own Serve task so that transfers can overlap. Dispose ends the loop through the
 * token and the listener they share.
 */
using System.Net;
using System.Net.Sockets;

namespace Velk.Bench.Update;

/// <summary>
/// A static file server on 127.0.0.1 serving bodies held in memory, so the update loop and curl
/// are measured against the same server and neither pays for the server's disk.
/// </summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly IReadOnlyDictionary<string, byte[]> files;
    private readonly CancellationTokenSource stop = new();

    public LoopbackFileServer(IReadOnlyDictionary<string, byte[]> files)
    {
        this.files = files;
        int port = FreePort();
        BaseAddress = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(BaseAddress);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseAddress { get; }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            // Keys have no leading slash and match the escaped path: "/bench/a.dat" finds
            // "bench/a.dat", while a space arrives as "%20".
            string path = context.Request.Url!.AbsolutePath.TrimStart('/');
            if (!files.TryGetValue(path, out byte[]? body))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }
            context.Response.ContentType = "application/octet-stream";
            // Must be set before the first write, which sends the headers; with a known length the
            // body is not chunked.
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the probe on return releases it for
        // the listener to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Cancelled before the close, so that whatever exception the pending accept then throws
        // passes the loop's filter and ends it quietly.
        stop.Cancel();
        listener.Close();
    }
}

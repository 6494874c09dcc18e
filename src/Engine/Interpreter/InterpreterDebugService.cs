using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velk.Engine;

/// <summary>
/// The domain's debug service: a loopback-only TCP listener that answers every connection with
/// the loaded assemblies and their types, one per line, and closes it. It reads only a snapshot
/// taken when it starts, so its thread touches nothing of the frame loop.
/// </summary>
public sealed class InterpreterDebugService : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string> describe;

    private InterpreterDebugService(TcpListener listener, Func<string> describe)
    {
        this.listener = listener;
        this.describe = describe;
    }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    internal static InterpreterDebugService Start(IPAddress address, int port, Func<string> describe)
    {
        ArgumentNullException.ThrowIfNull(address);
        // The service answers anyone who connects; it must never be reachable from outside the machine.
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException($"The debug service listens on the loopback address only, not on {address}.", nameof(address));
        var listener = new TcpListener(address, port);
        listener.Start();
        var service = new InterpreterDebugService(listener, describe);
        _ = Task.Run(service.AcceptLoop);
        return service;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                try
                {
                    byte[] reply = Encoding.UTF8.GetBytes(describe());
                    await client.GetStream().WriteAsync(reply, stop.Token).ConfigureAwait(false);
                }
                catch (IOException)
                {
                    // That peer went away; keep serving the next one.
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
        {
            // Stopped, or the peer went away: the service simply ends.
        }
    }
}

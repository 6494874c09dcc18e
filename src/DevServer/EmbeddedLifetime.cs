using Microsoft.Extensions.Hosting;

namespace Velk.DevServer;

/// <summary>
/// The server runs inside a program of its own (the executable, velk-res serve): that program
/// owns Ctrl+C and SIGTERM and stops the server itself. The web host's default lifetime would
/// take those signals and stop only the server, leaving the program running.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

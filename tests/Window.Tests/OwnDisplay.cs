using System.Diagnostics;

namespace Velk.Window.Tests;

/// <summary>One test's display (see <see cref="Display.Own"/>); its Xvfb, if it started one, ends on dispose.</summary>
internal sealed class OwnDisplay : IDisposable
{
    private readonly Process? server;
    private readonly EventHandler? stopAtExit;

    public OwnDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
        if (server is not null)
        {
            // A test run that ends without disposing (a crash, a hang dump) leaves no server behind.
            stopAtExit = (_, _) => Stop(server);
            AppDomain.CurrentDomain.ProcessExit += stopAtExit;
        }
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (server is null)
            return;
        AppDomain.CurrentDomain.ProcessExit -= stopAtExit;
        Stop(server);
        server.Dispose();
    }

    internal static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}

using System.Runtime.InteropServices;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the program through the normal quit path: the world quits
/// at the start of its next frame, so the game's quit call runs and the settings and the log
/// are flushed. A second signal while that is under way ends the process at once, as usual.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public const string QuittingLine = "Quitting on ";

    private readonly World world;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public QuitSignals(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // That signal keeps its default on this system.
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
            return;
        context.Cancel = true;
        // The signal arrives on a thread of its own, which has no world until this one.
        world.MakeCurrent();
        EngineLog.Info(QuittingLine + context.Signal);
        // The signal arrives on a thread of its own; the world quits on the main thread.
        world.MainThread.Post(world.Quit);
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
            registration.Dispose();
    }
}

using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>A headless engine on a stepped clock and a routine manager driven by hand, with fresh pools.</summary>
public abstract class RoutineFixture : IDisposable
{
    protected RoutineFixture(double frameSeconds = 1.0 / 60.0)
    {
        RoutineBase.ResetForTests();
        Host = new HeadlessHost(frameSeconds);
        World.Current!.Log.ConsoleEnabled = false;
        EngineLog.ClearRecent();
        Manager = new RoutineManager();
    }

    protected HeadlessHost Host { get; }

    protected RoutineManager Manager { get; }

    /// <summary>One frame as the shell drives it: engine frame, manager update, then the flush.</summary>
    protected void Frame()
    {
        Host.Step();
        Manager.Update();
        Manager.Flush();
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    public virtual void Dispose()
    {
        Manager.StopAll();
        Host.Dispose();
        RoutineBase.ResetForTests();
        GC.SuppressFinalize(this);
    }
}

namespace Velk.Tasks.Internal;

/// <summary>
/// The pooled resumer. A wake-up that comes before anyone waits is remembered, so the next await
/// completes at once; one that comes after the waiter was stopped is ignored.
/// </summary>
public sealed class Resumer : IResumer
{
    internal CTask? routine;
    internal ulong id;

    public bool WasResumed { get; private set; }

    public void Resume()
    {
        CTask? waiting = routine;
        if (waiting is null)
        {
            WasResumed = true;
            return;
        }
        if (id != waiting.Id)
            return;
        Reset();
        waiting.Step();
    }

    public void Reset()
    {
        WasResumed = false;
        routine = null;
        id = 0;
    }

    /// <summary>Binds the wait object that now waits; finishes it at once when the wake-up came first.</summary>
    internal void Attach(CTask wait)
    {
        routine = wait;
        id = wait.Id;
        if (WasResumed)
        {
            wait.MarkFinished();
            Reset();
        }
    }
}

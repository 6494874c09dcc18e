namespace Velk.Bench.Routines;

/// <summary>
/// A single-thread synchronization context pumped once per frame: what <c>await Task.Yield()</c>
/// posts during a frame runs in the next one.
/// </summary>
public sealed class FramePumpContext : SynchronizationContext
{
    private List<(SendOrPostCallback Callback, object? State)> pending = new();
    private List<(SendOrPostCallback Callback, object? State)> running = new();

    public int PendingCount => pending.Count;

    public override void Post(SendOrPostCallback d, object? state) => pending.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    /// <summary>Runs everything posted before this call, on this thread, with this context current.</summary>
    public void RunFrame()
    {
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        (pending, running) = (running, pending);
        try
        {
            foreach ((SendOrPostCallback callback, object? state) in running)
                callback(state);
        }
        finally
        {
            running.Clear();
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="action"/> with this context current (to start async methods under it).</summary>
    public void Enter(Action action)
    {
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    public void Clear() => pending.Clear();
}

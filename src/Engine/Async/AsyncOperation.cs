namespace Velk.Engine;

/// <summary>
/// Work that finishes later (a load, a request). Completion is delivered on the main thread;
/// a handler added after completion runs at once.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;
    private float progress;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress
    {
        get => IsDone ? 1f : progress;
        protected set => progress = Math.Clamp(value, 0f, 1f);
    }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Main thread only.</summary>
    protected internal void Complete()
    {
        if (IsDone)
            return;
        IsDone = true;
        Action<AsyncOperation>? handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}

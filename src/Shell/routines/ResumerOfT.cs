namespace Velk.Tasks.Internal;

/// <summary>The pooled resumer with a value; an early value is kept for the next await.</summary>
public sealed class Resumer<T> : IResumer<T>
{
    internal CTask<T>? routine;
    internal ulong id;
    internal T result = default!;
    private Action<T>? resumeAction;

    /// <summary><see cref="Resume"/> as a delegate, made once per pooled resumer.</summary>
    internal Action<T> ResumeAction => resumeAction ??= Resume;

    public bool WasResumed { get; private set; }

    public void Resume(T result)
    {
        CTask<T>? waiting = routine;
        if (waiting is null)
        {
            this.result = result;
            WasResumed = true;
            return;
        }
        if (id != waiting.Id)
            return;
        Reset();
        waiting.SetResultCore(result);
        waiting.Step();
    }

    /// <summary>Clears the wake-up and the waiter; the last value stays.</summary>
    public void Reset()
    {
        WasResumed = false;
        routine = null;
        id = 0;
    }

    internal void Attach(CTask<T> wait)
    {
        routine = wait;
        id = wait.Id;
        if (WasResumed)
        {
            wait.SetResultCore(result);
            Reset();
        }
    }
}

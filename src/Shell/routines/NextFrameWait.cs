using System.Runtime.CompilerServices;

namespace Velk.Tasks;

/// <summary>
/// What <see cref="RoutineBase.WaitForNextFrame"/> returns. Awaited directly inside an asynchronous
/// method, it costs nothing: the awaiting routine itself goes into its manager's wake list. Only
/// when someone takes it as a <see cref="CTask"/> (to keep it, read its id, stop it or hand it to a
/// wait-all) does it become a wait object, a child of the routine stepping then.
/// </summary>
public readonly struct NextFrameWait : ICriticalNotifyCompletion
{
    public NextFrameWait GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult()
    {
    }

    /// <summary>A continuation from outside the routine builders: it waits on a wait object.</summary>
    public void OnCompleted(Action continuation) => ToTask().OnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>The wait object of this wait, registered for the next frame.</summary>
    public CTask ToTask() => RoutineBase.NextFrameWaitObject();

    public static implicit operator CTask(NextFrameWait wait) => wait.ToTask();
}

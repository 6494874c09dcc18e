using System.Runtime.CompilerServices;
using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

public abstract partial class RoutineBase
{
    internal const string NoManagerForNextFrame =
        "WaitForNextFrame needs the stepping routine to belong to a RoutineManager: run its root with RoutineManager.Run.";

    /// <summary>
    /// Completes in the manager's next per-frame update. Awaited directly, the awaiting routine
    /// itself waits in the manager's wake list; taken as a <see cref="CTask"/> (kept, handed to a
    /// wait-all), it becomes a wait object that the manager steps then.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static NextFrameWait WaitForNextFrame()
    {
        RoutineBase? current = SteppingStack.Top;
        if (current is null || current.id == 0 || current.manager is null)
            WaitForNextFrameFails(current);
        return default;
    }

    /// <summary>The wait object of a next-frame wait someone holds: a child of the routine stepping now.</summary>
    internal static CTask NextFrameWaitObject()
    {
        RoutineBase? current = SteppingStack.Top;
        if (current?.manager is null || SteppingStack.TopIsDead)
            WaitForNextFrameFails(current);
        CTask wait = CTask.Rent(true);
        wait.RegisterForNextFrame();
        return wait;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WaitForNextFrameFails(RoutineBase? current)
    {
        if (current is null)
            throw new InvalidOperationException(
                "WaitForNextFrame needs a routine that is stepping: await it inside an async CTask method run by a RoutineManager.");
        if (SteppingStack.TopIsDead)
            ThrowDead();
        throw new InvalidOperationException(NoManagerForNextFrame);
    }

    // The timed and conditional waits below are wait objects that test their condition in their
    // first step (when awaited) and then in each per-frame update, exactly as an asynchronous method
    // looping on WaitForNextFrame would, without that method's routine and its per-frame waits.

    /// <summary>Completes in the first per-frame update at which the scaled frame time reaches start + seconds.</summary>
    public static CTask WaitForSeconds(float seconds)
    {
        CTask wait = NewConditionWait(WaitKind.Seconds);
        wait.waitTime = seconds;
        return wait;
    }

    /// <summary>Completes as soon as <paramref name="condition"/> holds; tested at once, then once per frame.</summary>
    public static CTask WaitUntil(Func<bool> condition)
    {
        CTask wait = NewConditionWait(WaitKind.Until);
        wait.waitTarget = condition;
        return wait;
    }

    public static CTask WaitForCustomYieldInstruction(CustomYieldInstruction customYieldInstruction)
    {
        CTask wait = NewConditionWait(WaitKind.Instruction);
        wait.waitTarget = customYieldInstruction;
        return wait;
    }

    /// <summary>A cold wait (not started) under the current routine, as an asynchronous method's task would be.</summary>
    private static CTask NewConditionWait(WaitKind kind)
    {
        CTask wait = CTask.Rent(false);
        wait.waitKind = kind;
        return wait;
    }

    public static async CTask WaitForAsyncOperation(AsyncOperation asyncOperation)
    {
        if (asyncOperation.IsDone)
            return;
        var resumer = (Resumer<AsyncOperation>)GetResumer<AsyncOperation>();
        asyncOperation.Completed += resumer.ResumeAction;
        await resumer;
        ReleaseResumer(resumer);
    }

    /// <summary>Completes when every routine has finished. The routines become children of the wait object and start now.</summary>
    public static CTask WaitForAll(params RoutineBase[] routines) => WaitForAll((IEnumerable<RoutineBase>)routines);

    public static CTask WaitForAll(IEnumerable<RoutineBase> routines)
    {
        CTask wait = CTask.Rent(true);
        if (StartAll(wait, routines))
            wait.StepAll();
        return wait;
    }

    /// <summary>Same as <see cref="WaitForAll(RoutineBase[])"/>; the result holds the results in the given order.</summary>
    public static CTask<T[]> WaitForAll<T>(params CTask<T>[] routines) => WaitForAll((IEnumerable<CTask<T>>)routines);

    public static CTask<T[]> WaitForAll<T>(IEnumerable<CTask<T>> routines)
    {
        CTask<T[]> wait = CTask<T[]>.Rent(true);
        if (StartAll(wait, routines))
            wait.StepAll();
        return wait;
    }

    /// <summary>
    /// Completes when the first routine finishes; the others are stopped with the wait object. Once one
    /// has finished during its start, the later ones are never started.
    /// </summary>
    public static CTask WaitForAny(params RoutineBase[] routines) => WaitForAny((IEnumerable<RoutineBase>)routines);

    public static CTask WaitForAny(IEnumerable<RoutineBase> routines)
    {
        CTask wait = CTask.Rent(true);
        if (StartAny(wait, routines, Continuation.Step))
            wait.Step();
        return wait;
    }

    /// <summary>Same as <see cref="WaitForAny(RoutineBase[])"/>; the result is that of the first routine to finish.</summary>
    public static CTask<T> WaitForAny<T>(params CTask<T>[] routines) => WaitForAny((IEnumerable<CTask<T>>)routines);

    public static CTask<T> WaitForAny<T>(IEnumerable<CTask<T>> routines)
    {
        CTask<T> wait = CTask<T>.Rent(true);
        if (StartAny(wait, routines, Continuation.StepAny))
            wait.StepAny();
        return wait;
    }

    /// <summary>
    /// Adopts and starts every routine under <paramref name="wait"/>; the unfinished ones run its
    /// wait-all check when they finish. True when all finished during their start and the wait
    /// object is still the same use, so the caller runs the check now.
    /// </summary>
    private static bool StartAll(RoutineBase wait, IEnumerable<RoutineBase> routines)
    {
        ulong waitId = wait.id;
        bool allDone = true;
        // An array (every params call) is walked by index: no enumerator to allocate.
        if (routines is RoutineBase[] array)
        {
            foreach (RoutineBase routine in array)
            {
                if (!StartOneOfAll(wait, waitId, routine, ref allDone))
                    return false;
            }
            return allDone;
        }
        foreach (RoutineBase routine in routines)
        {
            if (!StartOneOfAll(wait, waitId, routine, ref allDone))
                return false;
        }
        return allDone;
    }

    /// <summary>False when starting <paramref name="routine"/> ended the wait object's use.</summary>
    private static bool StartOneOfAll(RoutineBase wait, ulong waitId, RoutineBase routine, ref bool allDone)
    {
        ThrowIfReleased(routine);
        routine.SetParent(wait);
        routine.Start();
        if (wait.id != waitId)
            return false;
        if (routine.state != State.Finished)
        {
            routine.ContinueWith(wait, waitId, Continuation.StepAll);
            allDone = false;
        }
        return true;
    }

    /// <summary>
    /// Adopts every routine under <paramref name="wait"/> and starts them until one finishes during
    /// its start; the unfinished ones run <paramref name="kind"/> on the wait object when they finish.
    /// True when the caller should complete the wait now (one finished, or there were none).
    /// </summary>
    private static bool StartAny(RoutineBase wait, IEnumerable<RoutineBase> routines, Continuation kind)
    {
        ulong waitId = wait.id;
        bool oneDone = false;
        if (routines is RoutineBase[] array)
        {
            foreach (RoutineBase routine in array)
            {
                if (!StartOneOfAny(wait, waitId, routine, kind, ref oneDone))
                    return false;
            }
        }
        else
        {
            foreach (RoutineBase routine in routines)
            {
                if (!StartOneOfAny(wait, waitId, routine, kind, ref oneDone))
                    return false;
            }
        }
        return oneDone || wait.children.Count == 0;
    }

    /// <summary>Adopts <paramref name="routine"/> and, while none has finished, starts it; false when that ended the wait object's use.</summary>
    private static bool StartOneOfAny(RoutineBase wait, ulong waitId, RoutineBase routine, Continuation kind, ref bool oneDone)
    {
        ThrowIfReleased(routine);
        routine.SetParent(wait);
        if (oneDone)
            return true;
        routine.Start();
        if (wait.id != waitId)
            return false;
        if (routine.state == State.Finished)
            oneDone = true;
        else
            routine.ContinueWith(wait, waitId, kind);
        return true;
    }

    /// <summary>
    /// A released routine (dead and of no manager) handed to a wait-all/any through a stale
    /// reference: adopting it would release it into the pool a second time.
    /// </summary>
    private static void ThrowIfReleased(RoutineBase routine)
    {
        if (routine.id == 0 && routine.manager is null)
            throw new InvalidOperationException("Routine is not associated with a manager!");
    }

    /// <summary>A task that is already finished: awaiting it goes straight on.</summary>
    public static CTask Continue()
    {
        CTask task = CTask.Rent(false);
        task.MarkFinished();
        return task;
    }

    public static CTask<T> Continue<T>(T result)
    {
        CTask<T> task = CTask<T>.Rent(false);
        task.SetResultCore(result);
        return task;
    }

    internal static T[] CollectResults<T>(RoutineList children)
    {
        var results = new T[children.Count];
        for (int i = 0; i < results.Length; i++)
            results[i] = ((CTask<T>)children[i]).result;
        return results;
    }
}

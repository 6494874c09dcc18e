using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

public abstract partial class RoutineBase
{
    /// <summary>A wait object that the routine manager steps in its next per-frame update.</summary>
    public static CTask WaitForNextFrame()
    {
        RoutineBase? current = steppingStack.Top;
        if (current is null)
            throw new InvalidOperationException(
                "WaitForNextFrame needs a routine that is stepping: await it inside an async CTask method run by a RoutineManager.");
        if (steppingStack.TopIsDead)
            throw new InvalidOperationException("Routine is dead!");
        RoutineManager manager = current.manager
            ?? throw new InvalidOperationException(
                "WaitForNextFrame needs the stepping routine to belong to a RoutineManager: run its root with RoutineManager.Run.");
        CTask wait = CTask.RentUnder(current, true);
        manager.AddNextFrameResumer(new LightResumer(wait, wait.id));
        return wait;
    }

    /// <summary>Completes in the first per-frame update at which the scaled frame time reaches start + seconds.</summary>
    public static async CTask WaitForSeconds(float seconds)
    {
        float end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
            await WaitForNextFrame();
    }

    /// <summary>Completes as soon as <paramref name="condition"/> holds; tested at once, then once per frame.</summary>
    public static async CTask WaitUntil(Func<bool> condition)
    {
        while (!condition())
            await WaitForNextFrame();
    }

    public static async CTask WaitForCustomYieldInstruction(CustomYieldInstruction customYieldInstruction)
    {
        while (customYieldInstruction.KeepWaiting)
            await WaitForNextFrame();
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
        foreach (RoutineBase routine in routines)
        {
            routine.SetParent(wait);
            routine.Start();
            if (wait.id != waitId)
                return false;
            if (routine.state == State.Finished)
                continue;
            routine.ContinueWith(wait, waitId, Continuation.StepAll);
            allDone = false;
        }
        return allDone;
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
        foreach (RoutineBase routine in routines)
        {
            routine.SetParent(wait);
            if (oneDone)
                continue;
            routine.Start();
            if (wait.id != waitId)
                return false;
            if (routine.state == State.Finished)
                oneDone = true;
            else
                routine.ContinueWith(wait, waitId, kind);
        }
        return oneDone || wait.children.Count == 0;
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

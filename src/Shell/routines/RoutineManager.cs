using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// Owns root routines and wakes next-frame waiters. Drive it once per frame: <see cref="Update"/> with
/// the per-frame updates, <see cref="Flush"/> after all of them.
/// </summary>
public class RoutineManager
{
    internal static readonly Action<Exception?> DefaultOnStopAction = DefaultOnStop;

    private WakeList nextFrameResumers = new();
    private WakeList pendingNextFrameResumers = new();

    // Counts the flushes, so the update knows which list holds the wake-ups it ran after a Flush
    // called from inside one of them.
    private int flushes;
    private CTask?[] roots = new CTask?[8];
    private int rootCount;
    private int maxRoot = -1;

    // No slot below this index is free; saves rescanning a long run of live roots on every Run.
    private int firstFreeHint;

    // Set when a root may have died (or a slot was emptied) since the last root scan. While it is
    // clear, every slot up to maxRoot holds a live root or null and slot maxRoot holds a live root,
    // so the scan would change nothing.
    private bool rootsNeedScan;

    /// <summary>Makes <paramref name="task"/> a root of this manager and runs its first step now.</summary>
    public CTaskHandle Run(CTask task, Action<Exception?>? onStop = null)
    {
        // A released task run through a stale reference would be released into the pool again.
        if (task.IsDead && task.manager is null)
            throw new InvalidOperationException("Routine is not associated with a manager!");
        onStop ??= DefaultOnStopAction;
        task.SetManager(this, onStop);
        task.rootOf = this;

        int slot = rootCount;
        for (int i = firstFreeHint; i < rootCount; i++)
        {
            if (roots[i] is null)
            {
                slot = i;
                break;
            }
        }
        if (slot == rootCount)
        {
            if (slot == roots.Length)
                Array.Resize(ref roots, roots.Length * 2);
            rootCount++;
        }
        roots[slot] = task;
        if (slot > maxRoot)
            maxRoot = slot;
        firstFreeHint = slot + 1;

        task.Step();
        // A task that was dead before Run never stops again, so it cannot flag itself.
        if (task.IsDead)
            rootsNeedScan = true;
        return new CTaskHandle(task);
    }

    /// <summary>Per-frame work: wakes the next-frame waiters, then releases the roots that ended.</summary>
    public void Update()
    {
        int count = nextFrameResumers.Count;
        if (count != 0)
            RunWakeUps(count);

        if (!rootsNeedScan)
            return;
        rootsNeedScan = false;
        int last = Math.Min(maxRoot, rootCount - 1);
        maxRoot = -1;
        CTask?[] slots = roots;
        for (int i = 0; i <= last; i++)
        {
            CTask? root = slots[i];
            if (root is null)
                continue;
            if (root.IsDead)
            {
                slots[i] = null;
                FreedSlot(i);
                root.rootOf = null;
                RoutineBase.Release(root);
            }
            else
            {
                maxRoot = i;
            }
        }
    }

    /// <summary>Runs the first <paramref name="count"/> wake-ups of the coming update's list, then drops them.</summary>
    private void RunWakeUps(int count)
    {
        int flushesBefore = flushes;
        nextFrameResumers.Run(count);
        // Registrations made meanwhile went to the other list, unless a wake-up flushed: then the
        // lists changed places (once per flush) and the ones that ran are at the front of theirs,
        // with the registrations made after that flush behind them.
        if (((flushes - flushesBefore) & 1) == 0)
            nextFrameResumers.DropFront(count);
        else
            pendingNextFrameResumers.DropFront(count);
    }

    /// <summary>After all per-frame updates: wake-ups registered until now run in the next update.</summary>
    public void Flush()
    {
        (nextFrameResumers, pendingNextFrameResumers) = (pendingNextFrameResumers, nextFrameResumers);
        flushes++;
    }

    /// <summary>Releases every root; the live ones learn of it through their stop handlers (with null).</summary>
    public void StopAll()
    {
        for (int i = 0; i < rootCount; i++)
        {
            CTask? root = roots[i];
            if (root is null)
                continue;
            roots[i] = null;
            FreedSlot(i);
            root.rootOf = null;
            RoutineBase.Release(root);
        }
        // maxRoot is left for the next Update to lower.
        rootsNeedScan = true;
    }

    /// <summary>Steps <paramref name="resumer"/>'s routine in the coming update if its id still matches then.</summary>
    public void AddNextFrameResumer(LightResumer resumer)
    {
        if (resumer.Routine is { } routine)
            pendingNextFrameResumers.Add(routine, resumer.RoutineId | WakeList.ById);
    }

    /// <summary>A routine of this manager (or a wait object of one), registered for the coming update with <paramref name="stamp"/>.</summary>
    internal void AddWake(RoutineBase wait, ulong stamp) => pendingNextFrameResumers.Add(wait, stamp);

    /// <summary>The stop handler of roots run without one: a failure goes to the engine's exception log.</summary>
    public static void DefaultOnStop(Exception? exception)
    {
        if (exception is not null)
            EngineLog.Exception(exception);
    }

    internal int RootSlotCount => rootCount;

    internal int MaxRoot => maxRoot;

    internal CTask? RootAt(int index) => (uint)index < (uint)rootCount ? roots[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A root of this manager stopped: the next Update releases it.</summary>
    internal void RootStopped() => rootsNeedScan = true;

    private void FreedSlot(int index)
    {
        if (index < firstFreeHint)
            firstFreeHint = index;
    }
}

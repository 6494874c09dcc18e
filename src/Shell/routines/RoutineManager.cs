using Velk.Engine;

namespace Velk.Tasks;

/// <summary>
/// Owns root routines and wakes next-frame waiters. Drive it once per frame: <see cref="Update"/> with
/// the per-frame updates, <see cref="Flush"/> after all of them.
/// </summary>
public class RoutineManager
{
    private static readonly Action<Exception?> DefaultOnStopAction = DefaultOnStop;

    private List<LightResumer> nextFrameResumers = new();
    private List<LightResumer> pendingNextFrameResumers = new();
    private readonly List<CTask?> roots = new();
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
        onStop ??= DefaultOnStopAction;
        task.SetManager(this, onStop);
        task.rootOf = this;

        int slot = -1;
        for (int i = firstFreeHint; i < roots.Count; i++)
        {
            if (roots[i] is null)
            {
                slot = i;
                break;
            }
        }
        if (slot >= 0)
        {
            maxRoot = Math.Max(maxRoot, slot);
            roots[slot] = task;
            firstFreeHint = slot + 1;
        }
        else
        {
            maxRoot = roots.Count;
            roots.Add(task);
            firstFreeHint = roots.Count;
        }

        task.Step();
        // A task that was dead before Run never stops again, so it cannot flag itself.
        if (task.IsDead)
            rootsNeedScan = true;
        return new CTaskHandle(task);
    }

    /// <summary>Per-frame work: wakes the next-frame waiters, then releases the roots that ended.</summary>
    public void Update()
    {
        List<LightResumer> due = nextFrameResumers;
        for (int i = 0; i < due.Count; i++)
            due[i].Resume();
        due.Clear();

        if (!rootsNeedScan)
            return;
        rootsNeedScan = false;
        int last = maxRoot;
        maxRoot = -1;
        for (int i = 0; i <= last && i < roots.Count; i++)
        {
            CTask? root = roots[i];
            if (root is null)
                continue;
            if (root.IsDead)
            {
                roots[i] = null;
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

    /// <summary>After all per-frame updates: wake-ups registered until now run in the next update.</summary>
    public void Flush() => (nextFrameResumers, pendingNextFrameResumers) = (pendingNextFrameResumers, nextFrameResumers);

    /// <summary>Releases every root; the live ones learn of it through their stop handlers (with null).</summary>
    public void StopAll()
    {
        for (int i = 0; i < roots.Count; i++)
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

    public void AddNextFrameResumer(LightResumer resumer) => pendingNextFrameResumers.Add(resumer);

    /// <summary>The stop handler of roots run without one: a failure goes to the engine's exception log.</summary>
    public static void DefaultOnStop(Exception? exception)
    {
        if (exception is not null)
            EngineLog.Exception(exception);
    }

    internal int RootSlotCount => roots.Count;

    internal int MaxRoot => maxRoot;

    internal CTask? RootAt(int index) => roots[index];

    /// <summary>A root of this manager stopped: the next Update releases it.</summary>
    internal void RootStopped() => rootsNeedScan = true;

    private void FreedSlot(int index)
    {
        if (index < firstFreeHint)
            firstFreeHint = index;
    }
}

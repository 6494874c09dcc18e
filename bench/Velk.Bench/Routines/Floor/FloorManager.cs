namespace Velk.Bench.Routines.Floor;

/// <summary>
/// The prototype's manager: what the rules ask of one (roots in reused slots, taken lowest first;
/// an update that wakes the next-frame waiters registered before the last flush, then releases
/// the roots that ended; two wake lists swapped by the flush), and nothing else.
/// </summary>
public sealed class FloorManager
{
    private FloorRoutine?[] roots = new FloorRoutine?[16];
    private int rootCount;
    private int firstFree;
    private bool rootEnded;
    private Wake[] wakes = new Wake[16];
    private Wake[] pending = new Wake[16];
    private int wakeCount;
    private int pendingCount;

    public void Run(FloorRoutine task)
    {
        task.manager = this;
        task.isRoot = true;
        int slot = firstFree;
        while (slot < rootCount && roots[slot] is not null)
            slot++;
        if (slot == rootCount)
        {
            if (slot == roots.Length)
                Array.Resize(ref roots, roots.Length * 2);
            rootCount++;
        }
        roots[slot] = task;
        firstFree = slot + 1;
        task.Step();
    }

    internal void AddWake(FloorRoutine routine, ulong stamp)
    {
        if (pendingCount == pending.Length)
            Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new Wake(routine, stamp);
    }

    internal void RootEnded() => rootEnded = true;

    public void Flush()
    {
        (wakes, pending) = (pending, wakes);
        (wakeCount, pendingCount) = (pendingCount, wakeCount);
    }

    public void Update()
    {
        for (int i = 0; i < wakeCount; i++)
        {
            Wake wake = wakes[i];
            if (wake.Routine.wakeStamp == wake.Stamp)
                wake.Routine.Step();
        }
        wakeCount = 0;
        if (!rootEnded)
            return;
        rootEnded = false;
        for (int i = 0; i < rootCount; i++)
        {
            if (roots[i] is { id: 0 } ended)
            {
                roots[i] = null;
                if (i < firstFree)
                    firstFree = i;
                ended.Release();
            }
        }
    }

    private readonly struct Wake(FloorRoutine routine, ulong stamp)
    {
        public readonly FloorRoutine Routine = routine;
        public readonly ulong Stamp = stamp;
    }
}

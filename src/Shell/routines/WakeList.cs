using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// One of the routine manager's two lists of next-frame wake-ups: routines waiting directly, or wait
/// objects, each with the stamp of its registration, in an array that only grows, so a frame's wake-ups cost no allocation and no
/// list bookkeeping. A mutable struct kept as a field of the manager (never copied), so adding a
/// wake-up reaches the array straight from the manager.
/// </summary>
internal struct WakeList
{
    /// <summary>Marks an entry added through the public resumer form: it is checked against the routine's id.</summary>
    internal const ulong ById = 1UL << 63;

    private Entry[] items;
    private int count;

    public WakeList() => items = new Entry[16];

    public readonly int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(RoutineBase wait, ulong stamp)
    {
        Entry[] array = items;
        int n = count;
        if ((uint)n < (uint)array.Length)
        {
            array[n] = new Entry(wait, stamp);
            count = n + 1;
            return;
        }
        AddGrowing(wait, stamp);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddGrowing(RoutineBase wait, ulong stamp)
    {
        Array.Resize(ref items, items.Length * 2);
        items[count++] = new Entry(wait, stamp);
    }

    /// <summary>
    /// Runs the first <paramref name="n"/> wake-ups in order, each only while its registration is
    /// still the wait object's current one. The list itself is not changed: wake-ups added meanwhile
    /// go behind them, and the caller drops the ones that ran (<see cref="DropFront"/>).
    /// </summary>
    public readonly void Run(int n)
    {
        Span<Entry> due = items.AsSpan(0, n);
        for (int i = 0; i < due.Length; i++)
        {
            ref Entry entry = ref due[i];
            RoutineBase wait = entry.Wait;
            ulong stamp = entry.Stamp;
            if (stamp < ById)
            {
                if (wait.wakeStamp == stamp)
                    wait.Step();
            }
            else if (wait.id == (stamp & ~ById))
            {
                wait.Step();
            }
        }
    }

    /// <summary>
    /// Drops the first <paramref name="n"/> entries. The entries are not cleared: later
    /// registrations overwrite them, and the wait objects they name are kept by their owners or the
    /// pool anyway, so a pass over the whole frame's list would buy nothing.
    /// </summary>
    public void DropFront(int n)
    {
        int rest = count - n;
        if (rest > 0)
            Array.Copy(items, n, items, 0, rest);
        count = Math.Max(rest, 0);
    }

    private readonly struct Entry(RoutineBase wait, ulong stamp)
    {
        public readonly RoutineBase Wait = wait;
        public readonly ulong Stamp = stamp;
    }
}

using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// One of the routine manager's two lists of next-frame wake-ups: wait objects with the stamp of
/// their registration, in an array that only grows, so a frame's wake-ups cost no allocation and no
/// list bookkeeping.
/// </summary>
internal sealed class WakeList
{
    /// <summary>Marks an entry added through the public resumer form: it is checked against the routine's id.</summary>
    internal const ulong ById = 1UL << 63;

    private Entry[] items = new Entry[16];
    private int count;

    public int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(CTask wait, ulong stamp)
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
    private void AddGrowing(CTask wait, ulong stamp)
    {
        Array.Resize(ref items, items.Length * 2);
        items[count++] = new Entry(wait, stamp);
    }

    /// <summary>
    /// Runs the first <paramref name="n"/> wake-ups in order (each only while its registration is
    /// still the wait object's current one), then drops them. Wake-ups added meanwhile stay.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void RunAndDrop(int n)
    {
        Entry[] array = items;
        Span<Entry> due = array.AsSpan(0, n);
        for (int i = 0; i < due.Length; i++)
        {
            ref Entry entry = ref due[i];
            CTask wait = entry.Wait;
            ulong stamp = entry.Stamp;
            if (stamp < ById)
            {
                if (wait.wakeStamp == stamp)
                    wait.Wake();
            }
            else if (wait.id == (stamp & ~ById))
            {
                wait.Step();
            }
        }
        Drop(array, n);
    }

    private void Drop(Entry[] ran, int n)
    {
        // Normally nothing was added to this list while it ran (registrations go to the other one);
        // after a Flush inside the update they were, behind the entries that ran.
        if (!ReferenceEquals(ran, items) || count != n)
        {
            DropFront(n);
            return;
        }
        Array.Clear(ran, 0, n);
        count = 0;
    }

    private void DropFront(int n)
    {
        int rest = count - n;
        Array.Copy(items, n, items, 0, rest);
        Array.Clear(items, rest, n);
        count = rest;
    }

    private readonly struct Entry(CTask wait, ulong stamp)
    {
        public readonly CTask Wait = wait;
        public readonly ulong Stamp = stamp;
    }
}

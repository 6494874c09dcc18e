using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// The ordered children of a routine, kept inside the routine object itself: most routines have at
/// most two children, so those live in two fields and only more spill into an array. A routine step
/// then touches no separate list object, and storing a child costs no covariant array-store check.
/// A mutable struct: use it only as the routine's field, never by copy.
/// </summary>
internal struct RoutineList
{
    private RoutineBase? item0;
    private RoutineBase? item1;
    private Entry[]? more;
    private int count;

    public readonly int Count => count;

    public readonly RoutineBase this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)count)
                ThrowIndex();
            return index switch
            {
                0 => item0!,
                1 => item1!,
                _ => more![index - 2].Value!,
            };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(RoutineBase routine)
    {
        switch (count)
        {
            case 0:
                item0 = routine;
                break;
            case 1:
                item1 = routine;
                break;
            default:
                int slot = count - 2;
                if (more is null)
                    more = new Entry[4];
                else if (slot == more.Length)
                    Array.Resize(ref more, more.Length * 2);
                more[slot].Value = routine;
                break;
        }
        count++;
    }

    public bool Remove(RoutineBase routine)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(this[i], routine))
            {
                for (int j = i + 1; j < count; j++)
                    Set(j - 1, this[j]);
                count--;
                Set(count, null);
                return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
            Set(i, null);
        count = 0;
    }

    /// <summary>Releases the dead routines (id 0) in order and drops them; the live ones keep their order.</summary>
    public void ReleaseDead()
    {
        // The common case: the one child a step awaited, finished and dead.
        if (count == 1)
        {
            RoutineBase only = item0!;
            if (only.id == 0)
            {
                item0 = null;
                count = 0;
                RoutineBase.Release(only);
            }
            return;
        }
        int n = count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            RoutineBase child = this[i];
            if (child.id == 0)
            {
                RoutineBase.Release(child);
            }
            else
            {
                if (kept != i)
                    Set(kept, child);
                kept++;
            }
        }
        for (int i = kept; i < n; i++)
            Set(i, null);
        count = kept;
    }

    private void Set(int index, RoutineBase? routine)
    {
        switch (index)
        {
            case 0:
                item0 = routine;
                break;
            case 1:
                item1 = routine;
                break;
            default:
                more![index - 2].Value = routine;
                break;
        }
    }

    private static void ThrowIndex() => throw new ArgumentOutOfRangeException("index");

    private struct Entry
    {
        public RoutineBase? Value;
    }
}

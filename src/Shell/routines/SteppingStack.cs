using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// The routines whose step is running, innermost on top, each with the id it had when its step began.
/// The id tells a step that goes on after its routine was stopped (or stopped and reused) from a live
/// one, even when the same pooled object is on the stack twice.
/// </summary>
internal sealed class SteppingStack
{
    private Entry[] entries = new Entry[16];
    private int count;

    public int Count => count;

    public RoutineBase? Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => count > 0 ? entries[count - 1].Routine : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(RoutineBase routine, ulong id)
    {
        if (count == entries.Length)
            Array.Resize(ref entries, count * 2);
        ref Entry entry = ref entries[count++];
        entry.Routine = routine;
        entry.Id = id;
    }

    /// <summary>An entry that hides the steps below it: <see cref="Top"/> is null until it is popped.</summary>
    public void PushNone()
    {
        if (count == entries.Length)
            Array.Resize(ref entries, count * 2);
        entries[count++] = default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Pop() => entries[--count].Routine = null;

    /// <summary>The innermost step belongs to a use of its routine that has ended.</summary>
    public bool TopIsDead
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (count == 0)
                return false;
            ref Entry top = ref entries[count - 1];
            return top.Routine is not null && top.Routine.id != top.Id;
        }
    }

    /// <summary>
    /// True when <paramref name="routine"/> is the innermost stepping object but its step began for an
    /// earlier use: a call from that step's body must not touch the object's current use.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsStaleStepOf(RoutineBase routine)
    {
        if (count == 0)
            return false;
        ref Entry top = ref entries[count - 1];
        return ReferenceEquals(top.Routine, routine) && top.Id != routine.id;
    }

    public void Clear()
    {
        Array.Clear(entries);
        count = 0;
    }

    // A struct, so a push stores the reference without a covariant array-store check.
    private struct Entry
    {
        public RoutineBase? Routine;
        public ulong Id;
    }
}

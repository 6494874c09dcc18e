using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// The routines whose step is running on this thread, innermost on top, each with the id it had
/// when its step began. The id tells a step that goes on after its routine was stopped (or stopped
/// and reused) from a live one, even when the same pooled object is on the stack twice.
/// Only the top is kept here; each step holds the entry below it in a local (<see cref="Push"/>
/// hands it back, <see cref="Pop"/> puts it back), so the rest of the stack lives on the call
/// stack. Per thread: worlds side by side each step their routines on their own thread.
/// </summary>
internal static class SteppingStack
{
    [ThreadStatic]
    private static RoutineBase? top;

    [ThreadStatic]
    private static ulong topId;

    public static RoutineBase? Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => top;
    }

    /// <summary>Makes <paramref name="routine"/> the top; keep the result for <see cref="Pop"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Entry Push(RoutineBase? routine, ulong id)
    {
        Entry below = new(top, topId);
        top = routine;
        topId = id;
        return below;
    }

    /// <summary>An entry that hides the steps below it: <see cref="Top"/> is null until it is popped.</summary>
    public static Entry PushNone() => Push(null, 0);

    /// <summary>Removes the top, making <paramref name="below"/> (what its push returned) the top again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(Entry below)
    {
        top = below.Routine;
        topId = below.Id;
    }

    /// <summary>The innermost step belongs to a use of its routine that has ended.</summary>
    public static bool TopIsDead
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            RoutineBase? routine = top;
            return routine is not null && routine.id != topId;
        }
    }

    /// <summary>
    /// True when <paramref name="routine"/> is the innermost stepping object but its step began for an
    /// earlier use: a call from that step's body must not touch the object's current use.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStaleStepOf(RoutineBase routine) => ReferenceEquals(top, routine) && topId != routine.id;

    /// <summary>One level of the stack: a stepping routine (null for a hiding entry) and the id its step began with.</summary>
    internal readonly struct Entry(RoutineBase? routine, ulong id)
    {
        public readonly RoutineBase? Routine = routine;
        public readonly ulong Id = id;
    }
}

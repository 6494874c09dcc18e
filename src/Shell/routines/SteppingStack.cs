using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// The routines whose step is running, innermost on top. Each world's pools keep their top
/// (<see cref="RoutinePools.top"/>); each step holds the routine below it in a local
/// (<see cref="Push"/> hands it back, <see cref="Pop"/> puts it back), so the rest of the stack
/// lives on the call stack and a nested step touches only its own world's pools. The one
/// per-thread field says whose pools are stepping on this thread: the outermost step sets it, so
/// a routine created inside a step finds its parent with one read.
/// A step that goes on after its routine was stopped is told by the routine's id, 0 from the stop
/// on: the object cannot serve another use before that step has returned, since a release during
/// its own step waits for it (<see cref="RoutineBase.Release"/>).
/// </summary>
internal static class SteppingStack
{
    [ThreadStatic]
    private static RoutinePools? stepping;

    /// <summary>The pools whose routine is stepping on this thread, or null outside any step.</summary>
    public static RoutinePools? Stepping
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => stepping;
    }

    public static RoutineBase? Top => stepping?.top;

    /// <summary>Makes <paramref name="routine"/> the top; keep the result for <see cref="Pop"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Entry Push(RoutineBase routine)
    {
        RoutinePools pools = routine.pools;
        RoutineBase? below = pools.top;
        pools.top = routine;
        if (below is not null)
            return new Entry(below, null, false);
        RoutinePools? outer = stepping;
        stepping = pools;
        return new Entry(null, outer, true);
    }

    /// <summary>Hides the steps below, so <see cref="Top"/> is null until it is popped.</summary>
    public static Entry PushNone(RoutinePools pools)
    {
        RoutineBase? below = pools.top;
        pools.top = null;
        RoutinePools? outer = stepping;
        stepping = null;
        return new Entry(below, outer, true);
    }

    /// <summary>Removes the top of <paramref name="pools"/>, making the state <paramref name="entry"/> (what its push returned) holds current again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(RoutinePools pools, in Entry entry)
    {
        pools.top = entry.Below;
        if (entry.SetStepping)
            stepping = entry.Outer;
    }

    /// <summary>The innermost step on this thread belongs to a use of its routine that has ended.</summary>
    public static bool TopIsDead => stepping?.top is { id: 0 };

    /// <summary>
    /// True when <paramref name="routine"/> is the innermost stepping object of its world but its use
    /// has ended: a call from that step's body must not touch it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStaleStepOf(RoutineBase routine) => routine.id == 0 && ReferenceEquals(routine.pools?.top, routine);

    /// <summary>What a push changed: the routine below, and the thread's stepping pools before it when the push set them.</summary>
    internal readonly struct Entry(RoutineBase? below, RoutinePools? outer, bool setStepping)
    {
        public readonly RoutineBase? Below = below;
        public readonly RoutinePools? Outer = outer;
        public readonly bool SetStepping = setStepping;
    }
}

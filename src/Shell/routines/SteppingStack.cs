using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// The routines whose step is running on this thread, innermost on top. Only the top is kept here;
/// each step holds the routine below it in a local (<see cref="Push"/> hands it back,
/// <see cref="Pop"/> puts it back), so the rest of the stack lives on the call stack. Per thread:
/// worlds side by side each step their routines on their own thread.
/// A step that goes on after its routine was stopped is told by the routine's id, 0 from the stop
/// on: the object cannot serve another use before that step has returned, since a release during
/// its own step waits for it (<see cref="RoutineBase.Release"/>).
/// </summary>
internal static class SteppingStack
{
    [ThreadStatic]
    private static RoutineBase? top;

    public static RoutineBase? Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => top;
    }

    /// <summary>Makes <paramref name="routine"/> the top; keep the result for <see cref="Pop"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static RoutineBase? Push(RoutineBase? routine)
    {
        RoutineBase? below = top;
        top = routine;
        return below;
    }

    /// <summary>Hides the steps below: <see cref="Top"/> is null until it is popped.</summary>
    public static RoutineBase? PushNone() => Push(null);

    /// <summary>Removes the top, making <paramref name="below"/> (what its push returned) the top again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(RoutineBase? below) => top = below;

    /// <summary>The innermost step belongs to a use of its routine that has ended.</summary>
    public static bool TopIsDead
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            RoutineBase? routine = top;
            return routine is not null && routine.id == 0;
        }
    }

    /// <summary>
    /// True when <paramref name="routine"/> is the innermost stepping object but its use has ended:
    /// a call from that step's body must not touch it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStaleStepOf(RoutineBase routine) => routine.id == 0 && ReferenceEquals(top, routine);
}

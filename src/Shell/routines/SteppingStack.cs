namespace Velk.Tasks.Internal;

/// <summary>
/// The routines whose step is running, innermost on top, each with the id it had when its step began.
/// The id tells a step that goes on after its routine was stopped (or stopped and reused) from a live
/// one, even when the same pooled object is on the stack twice.
/// </summary>
internal sealed class SteppingStack
{
    private RoutineBase[] routines = new RoutineBase[16];
    private ulong[] ids = new ulong[16];
    private int count;

    public int Count => count;

    public RoutineBase? Top => count > 0 ? routines[count - 1] : null;

    public void Push(RoutineBase routine, ulong id)
    {
        if (count == routines.Length)
        {
            Array.Resize(ref routines, count * 2);
            Array.Resize(ref ids, count * 2);
        }
        routines[count] = routine;
        ids[count] = id;
        count++;
    }

    public void Pop()
    {
        count--;
        routines[count] = null!;
    }

    /// <summary>The innermost step belongs to a use of its routine that has ended.</summary>
    public bool TopIsDead => count > 0 && routines[count - 1].Id != ids[count - 1];

    /// <summary>
    /// True when <paramref name="routine"/> is the innermost stepping object but its step began for an
    /// earlier use: a call from that step's body must not touch the object's current use.
    /// </summary>
    public bool IsStaleStepOf(RoutineBase routine) =>
        count > 0 && ReferenceEquals(routines[count - 1], routine) && ids[count - 1] != routine.Id;

    public void Clear()
    {
        Array.Clear(routines);
        count = 0;
    }
}

namespace Velk.Tasks;

/// <summary>
/// The routine that a hand-written state machine's <c>Start</c> has just rented, until the machine's
/// code reads <c>Task</c> right after. Per thread, as the stepping stack is.
/// </summary>
internal static class HandStarted
{
    [ThreadStatic]
    internal static RoutineBase? Routine;

    internal static T Take<T>() where T : RoutineBase
    {
        RoutineBase started = Routine ?? throw new InvalidOperationException("Task is read after Start.");
        Routine = null;
        return (T)started;
    }
}

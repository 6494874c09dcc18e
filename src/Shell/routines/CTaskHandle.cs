namespace Velk.Tasks;

/// <summary>
/// A root routine as it was when the handle was made. Ids only grow, so a handle never reaches a
/// later use of the same pooled object.
/// </summary>
public readonly struct CTaskHandle
{
    private readonly ulong id;
    private readonly CTask? routine;

    public CTaskHandle(CTask routine)
    {
        this.routine = routine;
        id = routine.Id;
    }

    public bool IsDead => routine is null || routine.Id != id || routine.Id == 0;

    public void Stop()
    {
        if (routine is not null && routine.Id == id)
            routine.Stop(null);
    }
}

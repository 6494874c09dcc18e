namespace Velk.Tasks;

/// <summary>A next-frame wake-up, kept by value: a wait object and the id it had when it asked.</summary>
public struct LightResumer : IResumer
{
    private CTask? routine;
    private ulong id;

    public LightResumer(CTask routine, ulong id)
    {
        this.routine = routine;
        this.id = id;
    }

    internal readonly CTask? Routine => routine;

    internal readonly ulong RoutineId => id;

    /// <summary>Steps the wait object if it is still the use that asked.</summary>
    public readonly void Resume()
    {
        CTask? waiting = routine;
        if (waiting is not null && waiting.Id == id)
            waiting.Step();
    }

    public void Reset()
    {
        routine = null;
        id = 0;
    }
}

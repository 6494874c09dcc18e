namespace Velk.Engine;

/// <summary>Resumes engine routines in the systems phase of the frame.</summary>
internal sealed class EngineRoutineRunner : IFrameSystem
{
    private readonly List<EngineRoutine> routines = new();
    private readonly List<EngineRoutine> batch = new();

    public int Count => routines.Count;

    SystemSlot IFrameSystem.Slot => SystemOrder.Routines;

    public void Add(EngineRoutine routine) => routines.Add(routine);

    public void Tick(World world)
    {
        routines.RemoveAll(static r => r.IsFinished);
        if (routines.Count == 0)
            return;
        // Routines started while this batch runs wait for the next frame.
        batch.AddRange(routines);
        foreach (EngineRoutine r in batch)
        {
            if (!r.IsFinished && r.ReadyToResume(world.Time))
                r.MoveNext();
        }
        batch.Clear();
    }
}

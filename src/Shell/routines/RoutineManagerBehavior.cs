/*
 * Ties one private routine manager to the component's lifetime, from frame updates to stopping the
 * remaining roots on destruction.
 */
using Velk.Engine;

namespace Velk.Tasks;

/// <summary>Drives its own routine manager from the frame loop.</summary>
[NotContentComponent]
public class RoutineManagerBehavior : Behaviour
{
    private readonly RoutineManager routineManager = new();

    public RoutineManager Manager => routineManager;

    public CTaskHandle Run(CTask routine, Action<Exception?>? onStop = null) => routineManager.Run(routine, onStop);

    public void StopAll() => routineManager.StopAll();

    protected override void Update() => routineManager.Update();

    /// <summary>
    /// Waits registered during Update become due only through this swap; without it they would
    /// never wake.
    /// </summary>
    protected override void LateUpdate() => routineManager.Flush();

    protected override void OnDestroy() => routineManager.StopAll();
}

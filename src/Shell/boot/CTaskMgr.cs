/*
 * Advances routines started through Run or CTaskExtension.Run in Update, then flushes the same
 * manager in LateUpdate; destroying the component stops them all.
 */
using Velk.Tasks;

namespace Velk;

/// <summary>Drives the shell's one routine manager once per frame.</summary>
public class CTaskMgr : BaseMgr<CTaskMgr>
{
    private readonly RoutineManager routineManager;

    public CTaskMgr()
    {
        routineManager = new RoutineManager();
        // A static switch, so it reaches routines beyond this manager's own.
        RoutineBase.TracingEnabled = false;
    }

    public RoutineManager Manager => routineManager;

    public CTaskHandle Run(CTask routine, Action<Exception?>? onStop) => routineManager.Run(routine, onStop);

    public void StopAll() => routineManager.StopAll();

    protected override void Update() => routineManager.Update();

    protected override void LateUpdate() => routineManager.Flush();

    protected override void OnDestroy() => routineManager.StopAll();
}

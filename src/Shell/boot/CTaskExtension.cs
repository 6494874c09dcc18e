using Velk.Tasks;

namespace Velk;

public static class CTaskExtension
{
    /// <summary>Runs <paramref name="task"/> as a root of the shell's routine manager with the default stop handler.</summary>
    public static CTaskHandle Run(this CTask task) => Mgr.Task.Manager.Run(task, null);
}

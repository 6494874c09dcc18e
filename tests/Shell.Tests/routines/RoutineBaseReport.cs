/*
 * Reads the static pools' reports in one place, so that tests can compare exact counts as text.
 */
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>The pools' "live/idle" texts.</summary>
internal static class RoutineBaseReport
{
    public static string Pool => RoutineBase.pool.Report();

    public static string StateMachines => RoutineBase.stateMachinePool.Report();

    public static string Resumers => RoutineBase.resumerPool.Report();
}

/*
 * Each property has the pools write their report to the engine log and returns the text after its
 * label.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>The pools' "live/idle" texts, as <see cref="RoutineBase.Report"/> writes them.</summary>
internal static class RoutineBaseReport
{
    public static string Pool => Line("pool = ");

    public static string StateMachines => Line("stateMachinePool = ");

    public static string Resumers => Line("resumerPool = ");

    private static string Line(string name)
    {
        RoutineBase.Report();
        // Earlier reports may still be in the log, so the last match counts.
        return EngineLog.Recent().Select(l => l.Message).Last(m => m.StartsWith(name, StringComparison.Ordinal))[name.Length..];
    }
}

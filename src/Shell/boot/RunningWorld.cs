using Velk.Engine;

namespace Velk;

/// <summary>
/// The shell's one rule for code that needs the engine: the running world, or a clear error.
/// No shell code falls back to a system clock, a zero reading or inline work without one, so a
/// missing world shows where it is missing instead of giving quietly different behaviour.
/// </summary>
internal static class RunningWorld
{
    /// <summary>The current world; throws naming <paramref name="need"/> when none is running.</summary>
    public static World Require(string need) =>
        World.Current ?? throw new InvalidOperationException(need + " needs a running engine world (in tests, a HeadlessHost); none is current.");
}

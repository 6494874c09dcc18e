using Velk.Engine;

namespace Velk;

/// <summary>
/// The shell's state of one subsystem in the current world (its managers, settings and caches),
/// made the first time that world needs it. The shell's static names forward here, so two worlds
/// side by side (tests in parallel) never see each other's managers or settings.
/// </summary>
internal static class ShellPart<T> where T : class, new()
{
    private static readonly Lock Gate = new();

    /// <summary>The current world's state; throws when no world is current.</summary>
    public static T Current
    {
        get
        {
            World world = RunningWorld.Require("The shell's managers and settings");
            return world.GetPart<T>() ?? Create(world);
        }
    }

    /// <summary>The current world's state when there is a world and it has made one, else null.</summary>
    public static T? Existing => World.Current?.GetPart<T>();

    /// <summary>The state of <paramref name="world"/>, made now when it has none.</summary>
    public static T Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetPart<T>() ?? Create(world);
    }

    // Background work of the world may be the first to ask: one of them makes it.
    private static T Create(World world)
    {
        lock (Gate)
        {
            T? state = world.GetPart<T>();
            if (state is null)
            {
                state = new T();
                world.SetPart(state);
            }
            return state;
        }
    }
}

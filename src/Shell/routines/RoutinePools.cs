using Velk.Engine;

namespace Velk.Tasks.Internal;

/// <summary>
/// One world's routine objects, resumers and id counter, kept as a part of that world: a fresh
/// world starts with fresh pools, and worlds side by side never share an object. A routine keeps
/// a reference to the pools it came from, so stepping and releasing it looks nothing up.
/// </summary>
public sealed class RoutinePools
{
    internal readonly TypedPool<RoutineBase> routines = new();
    internal readonly TypedPool<IResumerBase> resumers = new();

    // Ids of uses (and stamps of next-frame registrations): they only grow, so a kept reference
    // never reaches a later use of the same object.
    internal ulong nextId = 1;

    // The pools found last on this thread and the execution context they were found under. The
    // current world is a value of that context, and a context never changes (making a world
    // current makes a new one), so while the thread runs under the same context the answer stands,
    // without reading the world again. (It holds that world's pools until the thread looks again
    // under another context.)
    [ThreadStatic]
    private static ExecutionContext? foundUnder;

    [ThreadStatic]
    private static RoutinePools? found;

    /// <summary>
    /// The pools of the current world, made for it the first time a routine needs them; while no
    /// world is current, this thread's own.
    /// </summary>
    public static RoutinePools OfCurrentWorld()
    {
        ExecutionContext? context = ExecutionContext.Capture();
        if (context is not null && ReferenceEquals(context, foundUnder))
            return found!;
        RoutinePools pools = Find();
        foundUnder = context;
        found = pools;
        return pools;
    }

    // The pools of routines made while no world is current (a tool, code that fails for want of a
    // world): their own thread's, so they never meet another thread's either.
    [ThreadStatic]
    private static RoutinePools? worldless;

    private static RoutinePools Find()
    {
        World? world = World.Current;
        if (world is null)
            return worldless ??= new RoutinePools();
        RoutinePools? pools = world.GetPart<RoutinePools>();
        if (pools is null)
        {
            pools = new RoutinePools();
            world.SetPart(pools);
        }
        return pools;
    }

    /// <summary>The pools of the routine stepping now, else of the current world.</summary>
    internal static RoutinePools OfCurrent() => SteppingStack.Top?.pools ?? OfCurrentWorld();

    /// <summary>Routine objects out and idle; each object that runs a method counts here and among the machines.</summary>
    internal (int Live, int Idle) RoutineFigures => routines.Figures(null);

    /// <summary>Objects that hold an asynchronous method's state machine, out and idle.</summary>
    internal (int Live, int Idle) MachineFigures => routines.Figures(static type => typeof(IMethodRoutine).IsAssignableFrom(type));

    internal (int Live, int Idle) ResumerFigures => resumers.Figures(null);

    /// <summary>Drops every idle object; those in use stay counted.</summary>
    public void Clear()
    {
        routines.Clear();
        resumers.Clear();
    }
}

/// <summary>Marks the routine classes that carry an asynchronous method's state machine.</summary>
internal interface IMethodRoutine
{
}

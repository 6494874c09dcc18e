namespace Velk.Engine;

/// <summary>
/// A named place of a system inside its phase, declared by what it runs after. A world holds at
/// most one system per place, so no two systems are ordered by when they were added: a system
/// whose place is taken, or whose place would run at the same point as a present system's (two
/// places declared right after the same one), is refused with both names.
/// </summary>
public sealed class SystemSlot
{
    // The engine's places (SystemOrder) stand far apart, so places declared after one of them
    // fall between it and the next.
    internal const int DeclaredStep = 1 << 16;

    private SystemSlot(string name, FramePhase phase, SystemSlot? after, int rank)
    {
        Name = name;
        Phase = phase;
        After = after;
        Rank = rank;
    }

    public string Name { get; }

    public FramePhase Phase { get; }

    /// <summary>The place this one runs right after; null for the first of its phase.</summary>
    public SystemSlot? After { get; }

    /// <summary>Where the place runs inside its phase: lower first.</summary>
    internal int Rank { get; }

    /// <summary>The first place of a phase.</summary>
    internal static SystemSlot First(FramePhase phase, string name) => new(name, phase, null, 0);

    /// <summary>The engine's next place after <paramref name="earlier"/> in <see cref="SystemOrder"/>.</summary>
    internal static SystemSlot Next(SystemSlot earlier, string name) => new(name, earlier.Phase, earlier, earlier.Rank + DeclaredStep);

    /// <summary>A place that runs right after <paramref name="earlier"/>, before whatever the engine runs next in that phase.</summary>
    public static SystemSlot RunningAfter(SystemSlot earlier, string name)
    {
        ArgumentNullException.ThrowIfNull(earlier);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new SystemSlot(name, earlier.Phase, earlier, earlier.Rank + 1);
    }

    public override string ToString() => After is null ? Name + " (first of " + Phase + ")" : Name + " (after " + After.Name + ")";
}

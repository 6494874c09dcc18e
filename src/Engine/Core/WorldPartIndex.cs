namespace Velk.Engine;

/// <summary>Hands each part type of <see cref="World"/> its own slot, once per process.</summary>
internal static class WorldPartIndex
{
    private static int next = -1;

    internal static int Take() => Interlocked.Increment(ref next);
}

internal static class WorldPartIndex<T> where T : class
{
    internal static readonly int Value = WorldPartIndex.Take();
}

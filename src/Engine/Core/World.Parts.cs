namespace Velk.Engine;

public sealed partial class World
{
    private object?[] parts = Array.Empty<object?>();

    /// <summary>
    /// Gives this world the state of a layer above the engine (the shell's managers and
    /// settings, say), one object per type. The host attaches each part while it builds the world.
    /// </summary>
    public void SetPart<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        int index = WorldPartIndex<T>.Value;
        if (index >= parts.Length)
            Array.Resize(ref parts, Math.Max(index + 1, parts.Length * 2));
        parts[index] = part;
    }

    /// <summary>The part of type <typeparamref name="T"/>, or null when none was set; an array read, no lookup.</summary>
    public T? GetPart<T>() where T : class
    {
        int index = WorldPartIndex<T>.Value;
        object?[] p = parts;
        return index < p.Length ? (T?)p[index] : null;
    }
}

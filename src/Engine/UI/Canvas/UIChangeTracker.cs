namespace Velk.Engine;

/// <summary>
/// One counter per world, bumped by every change that can affect layout, draw order or geometry,
/// so a frame in which nothing changed skips the whole walk.
/// </summary>
internal sealed class UIChangeTracker
{
    public int Version { get; private set; }

    public void Bump() => Version++;
}

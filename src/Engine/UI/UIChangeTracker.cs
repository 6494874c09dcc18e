namespace Velk.Engine;

/// <summary>
/// One counter bumped by every change that can affect layout, draw order or geometry, so a frame
/// in which nothing changed skips the whole walk.
/// </summary>
internal static class UIChangeTracker
{
    public static int Version { get; private set; }

    public static void Bump() => Version++;
}

namespace Velk.Engine;

/// <summary>
/// The screen as the player sees it: size, display cut-outs, sleep time-out, of the current
/// world. The host sets the size and cut-outs on its world (<see cref="World.Screen"/>).
/// </summary>
public static class Screen
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    public static int Width => World.Running.Screen.Width;

    public static int Height => World.Running.Screen.Height;

    /// <summary>Display cut-outs in pixels, origin at the bottom-left like the platform reports them.</summary>
    public static IReadOnlyList<ScreenRect> Cutouts => World.Running.Screen.Cutouts;

    public static int SleepTimeout
    {
        get => World.Running.Screen.SleepTimeout;
        set => World.Running.Screen.SleepTimeout = value;
    }
}

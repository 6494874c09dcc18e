namespace Velk.Engine;

/// <summary>The screen as the player sees it: size, display cut-outs, sleep time-out.</summary>
public static class Screen
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    public static int Width { get; set; } = 1080;

    public static int Height { get; set; } = 1920;

    /// <summary>Display cut-outs in pixels, origin at the bottom-left like the platform reports them.</summary>
    public static IReadOnlyList<ScreenRect> Cutouts { get; set; } = Array.Empty<ScreenRect>();

    public static int SleepTimeout { get; set; } = 0;
}

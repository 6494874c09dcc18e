namespace Velk.Engine;

/// <summary>A world's screen: the host sets its size and cut-outs, the game its sleep time-out.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 1920;

    /// <summary>Display cut-outs in pixels, origin at the bottom-left like the platform reports them.</summary>
    public IReadOnlyList<ScreenRect> Cutouts { get; set; } = Array.Empty<ScreenRect>();

    public int SleepTimeout { get; set; }
}

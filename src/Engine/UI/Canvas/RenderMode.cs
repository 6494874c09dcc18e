namespace Velk.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of its camera so that it covers the screen.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A plane in the world, seen through its camera.</summary>
    WorldSpace = 2,
}

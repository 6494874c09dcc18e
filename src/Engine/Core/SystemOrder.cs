namespace Velk.Engine;

/// <summary>
/// Named places of the engine's systems inside their phase. Lower runs first; systems of equal
/// order run in the order they were added. The gaps leave room for systems in between.
/// </summary>
public static class SystemOrder
{
    /// <summary>Input: the window's events and input state.</summary>
    public const int WindowEvents = 0;

    /// <summary>Input: input into pointer events, after the window has written it.</summary>
    public const int PointerEvents = 100;

    /// <summary>Systems: engine routines.</summary>
    public const int Routines = 0;

    /// <summary>Systems: tweens, after the routines that may have started them.</summary>
    public const int Tweens = 100;

    /// <summary>Systems: the bundle loader's delayed unloads.</summary>
    public const int Bundles = 200;

    /// <summary>Systems: stand-ins for platform services (an SDK's timed answers).</summary>
    public const int Services = 300;

    /// <summary>Draw: layout, mesh rebuilds and the draw list.</summary>
    public const int Layout = 0;

    /// <summary>Draw: the scene renderers' draw list (sprites, effects), after the UI's.</summary>
    public const int SceneDrawList = 50;

    /// <summary>Draw: drawing what the layout built in the same frame.</summary>
    public const int Render = 100;
}

namespace Velk.Engine;

/// <summary>
/// The engine's named places of systems, each phase's in the order they run: every place says
/// what it runs after. Systems of other layers take a place of their own after one of these
/// (<see cref="SystemSlot.RunningAfter"/>).
/// </summary>
public static class SystemOrder
{
    /// <summary>Input: the window's events and input state.</summary>
    public static readonly SystemSlot WindowEvents = SystemSlot.First(FramePhase.Input, nameof(WindowEvents));

    /// <summary>Input: scripted input, written like the window's, before the UI reads it.</summary>
    public static readonly SystemSlot ScriptedInput = SystemSlot.Next(WindowEvents, nameof(ScriptedInput));

    /// <summary>Input: input into pointer events, after the window (or a script) has written it.</summary>
    public static readonly SystemSlot PointerEvents = SystemSlot.Next(ScriptedInput, nameof(PointerEvents));

    /// <summary>Systems: engine routines.</summary>
    public static readonly SystemSlot Routines = SystemSlot.First(FramePhase.Systems, nameof(Routines));

    /// <summary>Systems: tweens, after the routines that may have started them.</summary>
    public static readonly SystemSlot Tweens = SystemSlot.Next(Routines, nameof(Tweens));

    /// <summary>Systems: the bundle loader's delayed unloads.</summary>
    public static readonly SystemSlot Bundles = SystemSlot.Next(Tweens, nameof(Bundles));

    /// <summary>Systems: the audio device's upkeep (loops, unused sounds), after what the game started this frame.</summary>
    public static readonly SystemSlot Audio = SystemSlot.Next(Bundles, nameof(Audio));

    /// <summary>Systems: stand-ins for platform services (an SDK's timed answers).</summary>
    public static readonly SystemSlot Services = SystemSlot.Next(Audio, nameof(Services));

    /// <summary>Draw: layout, mesh rebuilds and the draw list.</summary>
    public static readonly SystemSlot Layout = SystemSlot.First(FramePhase.Draw, nameof(Layout));

    /// <summary>Draw: the scene renderers' draw list (sprites, effects), after the UI's.</summary>
    public static readonly SystemSlot SceneDrawList = SystemSlot.Next(Layout, nameof(SceneDrawList));

    /// <summary>Draw: drawing what the layout built in the same frame.</summary>
    public static readonly SystemSlot Render = SystemSlot.Next(SceneDrawList, nameof(Render));
}

namespace Velk.Engine;

/// <summary>The phases of one frame, in the order <see cref="World.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>The window's events (focus, quit, resize) and input, then input into pointer events. Takes systems.</summary>
    Input,

    /// <summary>Completions of background work and messages to scene objects, in arrival order.</summary>
    MainThreadQueue,

    /// <summary>The frame clock advances; the delta is clamped here.</summary>
    Clock,

    /// <summary>First-frame callbacks of the behaviours enabled since the last frame.</summary>
    Starts,

    /// <summary>Every per-frame update.</summary>
    Updates,

    /// <summary>Engine routines, tweens, the bundle loader and the other frame systems. Takes systems.</summary>
    Systems,

    /// <summary>Every after-all-updates callback.</summary>
    LateUpdates,

    /// <summary>UI layout, mesh rebuilds and the draw list, then rendering. Takes systems.</summary>
    Draw,
}

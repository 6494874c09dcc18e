namespace Velk.Engine;

/// <summary>Which lifecycle callbacks a behaviour type overrides; the engine schedules only those.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    Focus = 8,
    Quit = 16,

    All = Start | Update | LateUpdate | Focus | Quit,
}

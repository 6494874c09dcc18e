namespace Velk.Engine;

/// <summary>The keys the engine reports; a platform maps its own key codes onto these.</summary>
public enum KeyCode
{
    None,
    F1,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Escape,
    Back,
}

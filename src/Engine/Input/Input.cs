using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Touches, the mouse and keys of the current world, as the platform reported them for this
/// frame (<see cref="InputState"/>, where the platform writes them: <see cref="World.Input"/>).
/// </summary>
public static class Input
{
    public static Vector2 MousePosition => World.Running.Input.MousePosition;

    /// <summary>False when the pointer is outside the window (no hover).</summary>
    public static bool MousePresent => World.Running.Input.MousePresent;

    public static Vector2 MouseScrollDelta => World.Running.Input.MouseScrollDelta;

    /// <summary>Navigation (arrow keys) this frame: -1, 0 or 1 per axis.</summary>
    public static Vector2 Navigation => World.Running.Input.Navigation;

    public static int TouchCount => World.Running.Input.TouchCount;

    public static Touch GetTouch(int index) => World.Running.Input.GetTouch(index);

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held now.</summary>
    public static bool GetMouseButton(int button) => World.Running.Input.GetMouseButton(button);

    /// <summary>True in the frame in which the button went down (also when it came up again in the same frame).</summary>
    public static bool GetMouseButtonDown(int button) => World.Running.Input.GetMouseButtonDown(button);

    /// <summary>True in the frame in which the button came up.</summary>
    public static bool GetMouseButtonUp(int button) => World.Running.Input.GetMouseButtonUp(button);

    /// <summary>True in the frame in which <paramref name="key"/> was pressed.</summary>
    public static bool GetKeyDown(KeyCode key) => World.Running.Input.GetKeyDown(key);
}

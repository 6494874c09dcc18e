using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Touches and the mouse, as the platform reported them for this frame. The mouse is touch 0 while
/// its left button is down; a host can hold further simulated touches (fingers 1 and up). The
/// platform writes the next state at any time; the input phase of the frame commits it.
/// </summary>
public static class Input
{
    private const int MaxFingers = 10;

    private static readonly bool[] nextDown = new bool[MaxFingers];
    private static readonly Vector2[] nextPos = new Vector2[MaxFingers];
    private static readonly bool[] down = new bool[MaxFingers];
    private static readonly Vector2[] pos = new Vector2[MaxFingers];
    private static readonly Vector2[] pressPos = new Vector2[MaxFingers];
    private static readonly Vector2[] delta = new Vector2[MaxFingers];
    private static readonly TouchPhase[] phase = new TouchPhase[MaxFingers];
    private static readonly bool[] listed = new bool[MaxFingers];
    private static readonly Touch[] touches = new Touch[MaxFingers];
    private static Vector2 nextMouse;
    private static bool nextMousePresent;
    private static Vector2 nextScroll;
    private static Vector2 nextNavigation;
    private static bool[] mouseButtons = new bool[3];
    private static bool[] prevMouseButtons = new bool[3];
    private static bool[] nextMouseButtons = new bool[3];
    private static readonly bool[] nextKeyPresses = new bool[Enum.GetValues<KeyCode>().Length];
    private static readonly bool[] keyPresses = new bool[Enum.GetValues<KeyCode>().Length];

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Movement of the mouse since the last frame.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>False when the pointer is outside the window (no hover).</summary>
    public static bool MousePresent { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Navigation (arrow keys) this frame: -1, 0 or 1 per axis.</summary>
    public static Vector2 Navigation { get; private set; }

    public static bool TouchSupported => true;

    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount { get; private set; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    public static bool GetMouseButton(int button) => (uint)button < 3 && mouseButtons[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseButtons[button] && !prevMouseButtons[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !mouseButtons[button] && prevMouseButtons[button];

    /// <summary>Platform side: where the mouse is and which buttons are held.</summary>
    public static void SetMouse(Vector2 position, bool leftDown, bool rightDown = false, bool middleDown = false, bool present = true)
    {
        nextMouse = position;
        nextMousePresent = present;
        nextMouseButtons[0] = leftDown;
        nextMouseButtons[1] = rightDown;
        nextMouseButtons[2] = middleDown;
    }

    /// <summary>True in the frame in which <paramref name="key"/> was pressed.</summary>
    public static bool GetKeyDown(KeyCode key) => (uint)key < (uint)keyPresses.Length && keyPresses[(int)key];

    /// <summary>Platform side: a key was pressed since the last frame.</summary>
    public static void PressKey(KeyCode key)
    {
        if ((uint)key < (uint)nextKeyPresses.Length)
            nextKeyPresses[(int)key] = true;
    }

    /// <summary>Platform side: wheel movement since the last frame.</summary>
    public static void AddScroll(Vector2 delta) => nextScroll += delta;

    public static void SetNavigation(Vector2 axis) => nextNavigation = axis;

    /// <summary>Host side: holds (or moves) a simulated finger; ids 1 to 9.</summary>
    public static void SetSimulatedTouch(int fingerId, Vector2 position)
    {
        if (fingerId < 1 || fingerId >= MaxFingers)
            throw new ArgumentOutOfRangeException(nameof(fingerId), "Simulated fingers are 1 to 9; 0 is the mouse.");
        nextDown[fingerId] = true;
        nextPos[fingerId] = position;
    }

    public static void ReleaseSimulatedTouch(int fingerId)
    {
        if (fingerId >= 1 && fingerId < MaxFingers)
            nextDown[fingerId] = false;
    }

    /// <summary>Forgets every pointer (tests start from a clean state).</summary>
    public static void Reset()
    {
        Array.Clear(nextDown);
        Array.Clear(down);
        Array.Clear(listed);
        Array.Clear(nextMouseButtons);
        Array.Clear(mouseButtons);
        Array.Clear(prevMouseButtons);
        Array.Clear(nextKeyPresses);
        Array.Clear(keyPresses);
        nextMouse = MousePosition = MouseDelta = nextScroll = MouseScrollDelta = nextNavigation = Navigation = Vector2.Zero;
        nextMousePresent = MousePresent = false;
        TouchCount = 0;
    }

    /// <summary>Input phase: the state written since the last frame becomes this frame's.</summary>
    internal static void CommitFrame()
    {
        (prevMouseButtons, mouseButtons) = (mouseButtons, prevMouseButtons);
        Array.Copy(nextMouseButtons, mouseButtons, 3);
        MouseDelta = nextMouse - MousePosition;
        MousePosition = nextMouse;
        MousePresent = nextMousePresent;
        MouseScrollDelta = nextScroll;
        nextScroll = Vector2.Zero;
        Navigation = nextNavigation;
        Array.Copy(nextKeyPresses, keyPresses, keyPresses.Length);
        Array.Clear(nextKeyPresses);

        nextDown[0] = mouseButtons[0];
        nextPos[0] = nextMouse;
        TouchCount = 0;
        for (int f = 0; f < MaxFingers; f++)
        {
            bool wasDown = down[f];
            bool isDown = nextDown[f];
            if (!isDown && !wasDown)
            {
                listed[f] = false;
                continue;
            }
            Vector2 p = isDown ? nextPos[f] : pos[f];
            delta[f] = wasDown ? p - pos[f] : Vector2.Zero;
            if (isDown && !wasDown)
            {
                phase[f] = TouchPhase.Began;
                pressPos[f] = p;
            }
            else if (!isDown)
                phase[f] = TouchPhase.Ended;
            else
                phase[f] = delta[f] == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            pos[f] = p;
            down[f] = isDown;
            listed[f] = true;
            if (f == 0 || MultiTouchEnabled)
                touches[TouchCount++] = new Touch(f, p, delta[f], phase[f], pressPos[f]);
        }
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// A world's touches, mouse and keys, as the platform reported them for this frame. The mouse is touch 0
/// while its left button is down; a host can hold further simulated touches (fingers 1 and up).
/// The platform writes at any time; the input phase of the frame commits what it wrote.
/// Mouse buttons travel as a queue of press and release edges, so a press and release that both
/// came between two frames (a touchpad tap, a quick click) still reach the UI as a click: the input
/// phase commits the edges in steps, at most one change per button each, and the event system
/// handles every step. Read in the frame, a button that went down and up again is both "down" and
/// "up" this frame, and not held.
/// </summary>
public sealed class InputState
{
    private const int MaxFingers = 10;
    private const int MouseButtons = 3;

    private readonly bool[] nextDown = new bool[MaxFingers];
    private readonly Vector2[] nextPos = new Vector2[MaxFingers];
    private readonly bool[] down = new bool[MaxFingers];
    private readonly Vector2[] pos = new Vector2[MaxFingers];
    private readonly Vector2[] pressPos = new Vector2[MaxFingers];
    private readonly Vector2[] delta = new Vector2[MaxFingers];
    private readonly TouchPhase[] phase = new TouchPhase[MaxFingers];
    private readonly bool[] listed = new bool[MaxFingers];
    private readonly Touch[] touches = new Touch[MaxFingers];
    private Vector2 nextMouse;
    private bool nextMousePresent;
    private Vector2 nextScroll;
    private Vector2 nextNavigation;
    private readonly Queue<(int Button, bool Down)> buttonEdges = new();
    private readonly bool[] reportedButtons = new bool[MouseButtons];
    private readonly bool[] heldButtons = new bool[MouseButtons];
    private readonly bool[] stepPressed = new bool[MouseButtons];
    private readonly bool[] stepReleased = new bool[MouseButtons];
    private readonly bool[] framePressed = new bool[MouseButtons];
    private readonly bool[] frameReleased = new bool[MouseButtons];
    private readonly bool[] nextKeyPresses = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] keyPresses = new bool[Enum.GetValues<KeyCode>().Length];

    public Vector2 MousePosition { get; private set; }

    /// <summary>False when the pointer is outside the window (no hover).</summary>
    public bool MousePresent { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Navigation (arrow keys) this frame: -1, 0 or 1 per axis.</summary>
    public Vector2 Navigation { get; private set; }

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held now.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && heldButtons[button];

    /// <summary>True in the frame in which the button went down (also when it came up again in the same frame).</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && framePressed[button];

    /// <summary>True in the frame in which the button came up.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && frameReleased[button];

    /// <summary>Platform side: where the mouse is and which buttons are held; a change of a button since the last report is queued as an edge.</summary>
    public void SetMouse(Vector2 position, bool leftDown, bool rightDown = false, bool middleDown = false, bool present = true)
    {
        MoveMouse(position, present);
        ReportMouseButton(0, leftDown);
        ReportMouseButton(1, rightDown);
        ReportMouseButton(2, middleDown);
    }

    /// <summary>Platform side: where the mouse is, and whether it is over the window.</summary>
    public void MoveMouse(Vector2 position, bool present = true)
    {
        nextMouse = position;
        nextMousePresent = present;
    }

    /// <summary>
    /// Platform side: a mouse button went down or up, in the order the window reported it. A report
    /// of the state already reported changes nothing.
    /// </summary>
    public void ReportMouseButton(int button, bool isDown)
    {
        if ((uint)button >= MouseButtons || reportedButtons[button] == isDown)
            return;
        reportedButtons[button] = isDown;
        buttonEdges.Enqueue((button, isDown));
    }

    /// <summary>True in the frame in which <paramref name="key"/> was pressed.</summary>
    public bool GetKeyDown(KeyCode key) => (uint)key < (uint)keyPresses.Length && keyPresses[(int)key];

    /// <summary>Platform side: a key was pressed since the last frame.</summary>
    public void PressKey(KeyCode key)
    {
        if ((uint)key < (uint)nextKeyPresses.Length)
            nextKeyPresses[(int)key] = true;
    }

    /// <summary>Platform side: wheel movement since the last frame.</summary>
    public void AddScroll(Vector2 delta) => nextScroll += delta;

    public void SetNavigation(Vector2 axis) => nextNavigation = axis;

    /// <summary>Host side: holds (or moves) a simulated finger; ids 1 to 9.</summary>
    public void SetSimulatedTouch(int fingerId, Vector2 position)
    {
        if (fingerId < 1 || fingerId >= MaxFingers)
            throw new ArgumentOutOfRangeException(nameof(fingerId), "Simulated fingers are 1 to 9; 0 is the mouse.");
        nextDown[fingerId] = true;
        nextPos[fingerId] = position;
    }

    public void ReleaseSimulatedTouch(int fingerId)
    {
        if (fingerId >= 1 && fingerId < MaxFingers)
            nextDown[fingerId] = false;
    }

    /// <summary>Input phase: what was written since the last frame becomes this frame's, up to the first step of the button edges.</summary>
    internal void CommitFrame()
    {
        MousePosition = nextMouse;
        MousePresent = nextMousePresent;
        MouseScrollDelta = nextScroll;
        nextScroll = Vector2.Zero;
        Navigation = nextNavigation;
        Array.Copy(nextKeyPresses, keyPresses, keyPresses.Length);
        Array.Clear(nextKeyPresses);
        Array.Clear(framePressed);
        Array.Clear(frameReleased);
        ApplyButtonStep();
        UpdateTouches(fingers: true);
    }

    /// <summary>Input phase: commits the next step of the queued button edges; false when none are left.</summary>
    internal bool CommitNextStep()
    {
        if (buttonEdges.Count == 0)
            return false;
        ApplyButtonStep();
        UpdateTouches(fingers: false);
        return true;
    }

    /// <summary>Whether the button went down in the step being handled.</summary>
    internal bool PressedThisStep(int button) => (uint)button < MouseButtons && stepPressed[button];

    /// <summary>Whether the button came up in the step being handled.</summary>
    internal bool ReleasedThisStep(int button) => (uint)button < MouseButtons && stepReleased[button];

    /// <summary>Applies queued edges in order until one would change a button a second time.</summary>
    private void ApplyButtonStep()
    {
        Array.Clear(stepPressed);
        Array.Clear(stepReleased);
        while (buttonEdges.TryPeek(out (int Button, bool Down) edge))
        {
            if (stepPressed[edge.Button] || stepReleased[edge.Button])
                break;
            buttonEdges.Dequeue();
            heldButtons[edge.Button] = edge.Down;
            if (edge.Down)
                stepPressed[edge.Button] = framePressed[edge.Button] = true;
            else
                stepReleased[edge.Button] = frameReleased[edge.Button] = true;
        }
    }

    /// <summary>Touch 0 follows the mouse's left button in every step; the simulated fingers change once per frame.</summary>
    private void UpdateTouches(bool fingers)
    {
        nextDown[0] = heldButtons[0];
        nextPos[0] = nextMouse;
        TouchCount = 0;
        for (int f = 0; f < MaxFingers; f++)
        {
            if (f == 0 || fingers)
                Advance(f);
            if (listed[f])
                touches[TouchCount++] = new Touch(f, pos[f], delta[f], phase[f], pressPos[f]);
        }
    }

    private void Advance(int f)
    {
        bool wasDown = down[f];
        bool isDown = nextDown[f];
        listed[f] = isDown || wasDown;
        if (!listed[f])
            return;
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
    }
}

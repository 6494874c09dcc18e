using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velk.Engine.Raylib;

/// <summary>
/// The window's part of the input phase, first in it: close → quit, focus changes, resizes into
/// the screen size, the mouse as touch 0 (origin turned to bottom-left), the wheel, and arrow keys
/// as navigation. Holding Left Ctrl while pressing adds a second touch mirrored about the window
/// centre (pinches). Mouse buttons are reported as press and release edges from the X server's raw
/// events where it has them (<see cref="X11RawButtons"/>), so a click shorter than a frame is a
/// click; elsewhere from the state Raylib keeps, which only sees what is held at each poll.
/// </summary>
public sealed class RaylibPlatform : IFrameSystem, IDisposable
{
    private readonly X11RawButtons? rawButtons = X11RawButtons.TryOpen();
    private readonly Action<int, bool> onRawButton;
    private (int Button, bool IsDown)[] pending = new (int, bool)[16];
    private int pendingCount;
    private bool focused = true;
    private bool leftHeld;
    private bool pointerOnWindow;

    private readonly GameViewport viewport;
    private readonly InputState input;

    public RaylibPlatform(GameViewport viewport, InputState input)
    {
        this.viewport = viewport;
        this.input = input;
        onRawButton = OnRawButton;
    }

    /// <summary>Whether button edges come from the display server's events rather than Raylib's polled state.</summary>
    public bool ReportsButtonEdges => rawButtons is not null;

    SystemSlot IFrameSystem.Slot => SystemOrder.WindowEvents;

    public void Tick(World world)
    {
        if (WindowShouldClose())
        {
            world.Quit();
            return;
        }
        bool nowFocused = IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            world.SendFocus(nowFocused);
        }
        int windowWidth = GetScreenWidth(), h = GetScreenHeight();
        viewport.Fit(windowWidth, h);
        int w = viewport.Width;

        Vector2 m = GetMousePosition();
        pointerOnWindow = IsCursorOnScreen();
        if (rawButtons is not null)
        {
            // Buttons first, so a press carries the pointer's position of its own moment, not the last poll's.
            pendingCount = 0;
            rawButtons.Drain(onRawButton);
            if (pendingCount > 0 && rawButtons.TryPointer(out int sx, out int sy))
            {
                Vector2 origin = GetWindowPosition();
                m = new Vector2(sx - origin.X, sy - origin.Y);
                pointerOnWindow = m.X >= 0 && m.Y >= 0 && m.X < windowWidth && m.Y < h;
            }
        }
        var position = new Vector2(m.X - viewport.X, h - m.Y);
        input.MoveMouse(position, pointerOnWindow);
        if (rawButtons is not null)
        {
            for (int i = 0; i < pendingCount; i++)
            {
                (int button, bool isDown) = pending[i];
                if (!isDown || pointerOnWindow)
                    Report(button, isDown);
            }
        }
        else
        {
            Report(0, IsMouseButtonDown(MouseButton.Left));
            Report(1, IsMouseButtonDown(MouseButton.Right));
            Report(2, IsMouseButtonDown(MouseButton.Middle));
        }
        Vector2 wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.AddScroll(wheel);
        if (leftHeld && IsKeyDown(KeyboardKey.LeftControl))
            input.SetSimulatedTouch(1, new Vector2(w, h) - position);
        else
            input.ReleaseSimulatedTouch(1);
        PressedKeys();
        input.SetNavigation(new Vector2(
            (IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (IsKeyDown(KeyboardKey.Left) ? 1 : 0),
            (IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (IsKeyDown(KeyboardKey.Down) ? 1 : 0)));
    }

    /// <summary>
    /// An X button event: 1 left, 2 middle, 3 right (wheel buttons are read as scrolling). Raw
    /// events name no window, so a press counts only while the pointer is over this one; a release
    /// always does, and the engine ignores one for a button it does not hold.
    /// </summary>
    private void OnRawButton(int xButton, bool isDown)
    {
        int button = xButton switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
        if (button < 0)
            return;
        if (pendingCount == pending.Length)
            Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = (button, isDown);
    }

    private void Report(int button, bool isDown)
    {
        if (button == 0)
            leftHeld = isDown;
        input.ReportMouseButton(button, isDown);
    }

    public void Dispose() => rawButtons?.Dispose();

    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap =
    [
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Backspace, KeyCode.Back),
    ];

    private void PressedKeys()
    {
        foreach ((KeyboardKey key, KeyCode code) in KeyMap)
        {
            if (IsKeyPressed(key))
                input.PressKey(code);
        }
    }
}

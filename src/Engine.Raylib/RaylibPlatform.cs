using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velk.Engine.Raylib;

/// <summary>
/// The window's part of the input phase, first in it: close → quit, focus changes, resizes into
/// the screen size, the mouse as touch 0 (origin turned to bottom-left), the wheel, and arrow keys
/// as navigation. Holding Left Ctrl while pressing adds a second touch mirrored about the window
/// centre (pinches).
/// </summary>
public sealed class RaylibPlatform : IFrameSystem
{
    private bool focused = true;

    FramePhase IFrameSystem.Phase => FramePhase.Input;

    int IFrameSystem.Order => SystemOrder.WindowEvents;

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
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height)
        {
            Screen.Width = w;
            Screen.Height = h;
        }

        Vector2 m = GetMousePosition();
        var position = new Vector2(m.X, h - m.Y);
        bool left = IsMouseButtonDown(MouseButton.Left);
        Input.SetMouse(position, left, IsMouseButtonDown(MouseButton.Right), IsMouseButtonDown(MouseButton.Middle), IsCursorOnScreen());
        Vector2 wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            Input.AddScroll(wheel);
        if (left && IsKeyDown(KeyboardKey.LeftControl))
            Input.SetSimulatedTouch(1, new Vector2(w, h) - position);
        else
            Input.ReleaseSimulatedTouch(1);
        PressedKeys();
        Input.SetNavigation(new Vector2(
            (IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (IsKeyDown(KeyboardKey.Left) ? 1 : 0),
            (IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (IsKeyDown(KeyboardKey.Down) ? 1 : 0)));
    }

    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap =
    [
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2),
        (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Backspace, KeyCode.Back),
    ];

    private static void PressedKeys()
    {
        foreach ((KeyboardKey key, KeyCode code) in KeyMap)
        {
            if (IsKeyPressed(key))
                Input.PressKey(code);
        }
    }
}

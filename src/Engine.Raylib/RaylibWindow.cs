using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velk.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, plugs its events and renderer into a world (events in the input
/// phase, drawing in the draw phase after the UI's layout), and closes it. One per process, as
/// Raylib allows.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    /// <summary>
    /// Why no window can open here, or null when one can: on Linux, neither DISPLAY nor
    /// WAYLAND_DISPLAY set, or an X display (without Wayland) that does not answer.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x))
            return wayland ? null : "DISPLAY is not set";
        if (!wayland)
        {
            (bool? opens, bool? glx) = X11DisplayProbe.Probe();
            if (opens == false)
                return "the X display " + x + " cannot be opened";
            if (glx == false)
                return "the X display " + x + " has no GLX, which the window's OpenGL needs";
        }
        return null;
    }

    public RaylibWindow(World world, int width, int height, string title, byte[]? defaultFontBytes = null, bool vsync = true)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        // Raylib crashes the process inside InitWindow when the platform has no display to open on.
        if (WhyNoDisplay() is { } why)
            throw new InvalidOperationException("No display to open a window on: " + why + ".");
        InitWindow(width, height, title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display?).");
        SetExitKey(KeyboardKey.Null);
        Viewport = new GameViewport(world.Screen);
        Viewport.Fit(GetScreenWidth(), GetScreenHeight());
        Platform = new RaylibPlatform(Viewport, world.Input);
        world.AddSystem(Platform);
        Renderer = new RaylibRenderer(world, defaultFontBytes, Viewport);
        world.AddSystem(Renderer);
    }

    /// <summary>Where in the window the game is drawn; set its <see cref="GameViewport.MaxAspect"/> to letterbox.</summary>
    public GameViewport Viewport { get; }

    /// <summary>Keeps the game at most that wide for its height (0: the whole window), from the next frame.</summary>
    public void Letterbox(float maxAspect)
    {
        Viewport.MaxAspect = maxAspect;
        Viewport.Fit(GetScreenWidth(), GetScreenHeight());
    }

    public RaylibPlatform Platform { get; }

    public RaylibRenderer Renderer { get; }

    public void Resize(int width, int height) => SetWindowSize(width, height);

    /// <summary>The size in pixels of the monitor the window is on.</summary>
    public static (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = GetCurrentMonitor();
            return (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        }
    }

    public void Dispose()
    {
        Platform.Dispose();
        Renderer.Dispose();
        CloseWindow();
    }
}

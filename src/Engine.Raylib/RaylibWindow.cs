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
    /// <summary>False on Linux without an X or Wayland display, where no window can open.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public RaylibWindow(World world, int width, int height, string title, byte[]? defaultFontBytes = null, bool vsync = true)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        // Raylib crashes the process inside InitWindow when the platform has no display to open on.
        if (!DisplayAvailable)
            throw new InvalidOperationException("No display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set.");
        InitWindow(width, height, title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display?).");
        SetExitKey(KeyboardKey.Null);
        Screen.Width = GetScreenWidth();
        Screen.Height = GetScreenHeight();
        Platform = new RaylibPlatform();
        world.AddSystem(Platform);
        Renderer = new RaylibRenderer(world, defaultFontBytes);
        world.AddSystem(Renderer);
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

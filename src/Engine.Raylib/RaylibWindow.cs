using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velk.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, plugs its events and renderer into a world (events in step 1, the
/// UI and its drawing in step 7), and closes it. One per process, as Raylib allows.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private string title;

    public RaylibWindow(World world, int width, int height, string title, byte[]? defaultFontBytes = null, bool vsync = true)
    {
        this.title = title;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        InitWindow(width, height, title);
        SetExitKey(KeyboardKey.Null);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display?).");
        Screen.Width = GetScreenWidth();
        Screen.Height = GetScreenHeight();
        Platform = new RaylibPlatform();
        world.Platform = Platform;
        Renderer = new RaylibRenderer(world, defaultFontBytes);
        world.AddDrawSystem(Renderer);
    }

    public RaylibPlatform Platform { get; }

    public RaylibRenderer Renderer { get; }

    public string Title
    {
        get => title;
        set
        {
            title = value;
            SetWindowTitle(value);
        }
    }

    public void Resize(int width, int height) => SetWindowSize(width, height);

    public void Dispose()
    {
        Renderer.Dispose();
        CloseWindow();
    }
}

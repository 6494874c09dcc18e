using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Window.Tests;

/// <summary>
/// A 400 x 300 window with the UI font over a headless host, cleared to black, with an empty
/// canvas "UICanvas": what the renderer tests draw into.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    public const int Width = 400;
    public const int Height = 300;

    public TestWindow(string title)
    {
        Assert.NotNull(Display.Ensure());
        Host = new HeadlessHost();
        byte[] font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf"));
        Window = new RaylibWindow(Host.World, Width, Height, title, font, vsync: false);
        Window.Renderer.ClearColor = Velk.Engine.Color.Black;
        Canvas = SceneObject.Create<RectTransform>("UICanvas");
        Canvas.AddComponent<Velk.Engine.Canvas>();
    }

    public HeadlessHost Host { get; }

    public RaylibWindow Window { get; }

    public SceneObject Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    /// <summary>Draws one more frame and returns the path of its screenshot, a temporary file the caller deletes.</summary>
    public string Screenshot(string name)
    {
        string path = Path.Combine(Path.GetTempPath(), name + "-" + Environment.ProcessId + ".png");
        Window.Renderer.RequestScreenshot(path);
        Host.Step();
        return path;
    }

    /// <summary>Draws one more frame and returns its screenshot (the file is kept when VELK_KEEP_SCREENSHOT is set).</summary>
    public Screenshot Capture(string name)
    {
        string path = Screenshot(name);
        try
        {
            return Velk.Window.Tests.Screenshot.Load(path);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("VELK_KEEP_SCREENSHOT") is null)
                File.Delete(path);
        }
    }

    /// <summary>A child rectangle of <paramref name="size"/> at <paramref name="position"/> from its parent's centre.</summary>
    public static SceneObject Child(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        SceneObject so = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return so;
    }

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
    }
}

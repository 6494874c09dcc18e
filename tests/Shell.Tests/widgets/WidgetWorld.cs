using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

/// <summary>
/// A headless world for widget tests: an overlay canvas at 1:1 over a 1000 x 800 screen (world
/// units are pixels, origin bottom-left), a raycaster, the mouse as the pointer, and a log capture.
/// </summary>
public sealed class WidgetWorld : IDisposable
{
    public WidgetWorld(double frameSeconds = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameSeconds);
        World.Current!.Screen.Width = 1000;
        World.Current!.Screen.Height = 800;
        World.Current!.Log.ConsoleEnabled = false;
        Canvas = SceneObject.Create<RectTransform>("UICanvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        Log = new LogCapture();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public LogCapture Log { get; }

    /// <summary>A rectangle of <paramref name="size"/> at <paramref name="position"/> from its parent's centre.</summary>
    public RectTransform Rect(string name, Vector2 size, Vector2 position = default, Transform? parent = null, bool active = true)
    {
        SceneObject so = SceneObject.Create<RectTransform>(name);
        so.SetActive(active);
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent ?? Root, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Moves the mouse (held or not) to a screen point and runs a frame.</summary>
    public void Mouse(Vector2 at, bool down)
    {
        World.Current!.Input.SetMouse(at, down);
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Mouse(from, true);
        for (int i = 1; i <= steps; i++)
            Mouse(Vector2.Lerp(from, to, i / (float)steps), true);
        if (release)
            Mouse(to, false);
    }

    /// <summary>The vertices the UI draws this frame for the graphic on <paramref name="so"/>.</summary>
    public UIVertex[] UIDrawList(SceneObject so)
    {
        DrawList list = Host.World.UI.DrawList;
        ReadOnlySpan<Graphic> graphics = list.Graphics;
        var vertices = new List<UIVertex>();
        for (int i = 0; i < graphics.Length; i++)
        {
            if (!ReferenceEquals(graphics[i].SceneObject, so))
                continue;
            foreach (int index in graphics[i].MeshIndices)
                vertices.Add(graphics[i].ScreenVertices[index]);
        }
        return vertices.ToArray();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

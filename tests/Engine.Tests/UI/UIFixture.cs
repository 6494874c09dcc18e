/*
 * Sets up the world the UI tests share and offers short helpers to build rectangles and move the
 * mouse. The constructor sets the screen size before it creates the canvas, and runs one frame so
 * that tests start from a laid-out root. Helpers that build objects do not step, so a test must
 * run a frame before it reads layout or sends input; `Mouse` runs its own.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

/// <summary>A headless world with one overlay canvas at 1:1 scale on a 1000 x 800 screen.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1000, int height = 800)
    {
        Host = new HeadlessHost();
        Host.World.Screen.Width = width;
        Host.World.Screen.Height = height;
        CanvasObject = SceneObject.Create<RectTransform>("UICanvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        UI = Host.World.UI;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UISystem UI { get; }

    public RectTransform Root => (RectTransform)CanvasObject.Transform;

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 anchoredPosition = default)
    {
        SceneObject so = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)so.Transform;
        // Parented before size and position are set, so both are relative to the new parent.
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>
    /// Without a parent the object goes under the canvas root, as its last child.
    /// </summary>
    public T Add<T>(string name, Vector2 size, Vector2 anchoredPosition = default, Transform? parent = null) where T : Component, new() =>
        Rect(name, parent ?? Root, size, anchoredPosition).SceneObject.AddComponent<T>();

    /// <summary>Moves the mouse (pressed or not) and runs a frame.</summary>
    public void Mouse(float x, float y, bool down)
    {
        // Only records the state; the step below turns it into events.
        Host.World.Input.SetMouse(new Vector2(x, y), down);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

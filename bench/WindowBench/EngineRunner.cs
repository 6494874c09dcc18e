/*
 * Builds the grid once in the constructor, one UI object per cell, and then draws it by stepping
 * the host, whose world the window was created on. Frame can change one label before the step, so
 * the new text belongs to that same frame. CheckDrawn looks at the draw list left by the last
 * step, so it needs at least one frame before it.
 */
using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.WindowBench;

/// <summary>The scene as engine UI: a canvas with one image or text per cell, drawn by the window's renderer.</summary>
public sealed class EngineRunner : IFrameRunner
{
    private readonly BenchScene scene;
    private readonly HeadlessHost host;
    private readonly RaylibWindow window;
    /// <summary>
    /// Holds the text of cell 2j+1 at index j, the numbering that BenchScene.Change uses.
    /// </summary>
    private readonly List<Text> labels = new();

    public EngineRunner(BenchScene scene, byte[] fontBytes)
    {
        this.scene = scene;
        host = new HeadlessHost();
        // Without vsync a frame's time is not stretched to the display's refresh.
        window = new RaylibWindow(host.World, BenchScene.WindowWidth, BenchScene.WindowHeight, "WindowBench engine", fontBytes, vsync: false);
        window.Renderer.ClearColor = new Velk.Engine.Color(0.1f, 0.1f, 0.12f, 1);

        SceneObject canvasObject = SceneObject.Create<RectTransform>("UICanvas");
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        var texture = new Texture2D("tile", BenchScene.TextureSize, BenchScene.TextureSize, BenchScene.TexturePixels());
        Sprite sprite = Sprite.FromTexture(texture);
        for (int cell = 0; cell < scene.Elements; cell++)
        {
            (float x, float y, float w, float h) = scene.Cell(cell);
            var rt = (RectTransform)SceneObject.Create<RectTransform>("cell" + cell).Transform;
            rt.SetParent(root, false);
            // Anchors and pivot sit at the parent's top-left corner, where the scene measures
            // from, and y is negated because UI y points up. With 1,000 elements, cell 21 is at
            // (61, 21) and 58 x 18 in size, so it is placed at (61, -21).
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(x, -y);
            rt.SizeDelta = new Vector2(w, h);
            if (BenchScene.IsImage(cell))
            {
                rt.SceneObject.AddComponent<Image>().Sprite = sprite;
            }
            else
            {
                Text t = rt.SceneObject.AddComponent<Text>();
                t.FontSize = BenchScene.FontSize;
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                t.RaycastTarget = false;
                // Integer division maps odd cells to labels: cell 1 to 0, cell 5 to 2.
                t.Value = scene.Labels[cell / 2];
                labels.Add(t);
            }
        }
    }

    public UISystem UI => host.World.UI;

    public void Frame(int frame, bool changeText)
    {
        if (changeText)
        {
            (int label, string value) = scene.Change(frame);
            labels[label].Value = value;
        }
        host.Step();
    }

    public void CheckDrawn(int elements)
    {
        // Each cell adds one graphic, an image or a text, so the count has to equal the number of
        // cells.
        if (UI.DrawList.GraphicCount != elements)
            throw new InvalidOperationException($"Expected {elements} graphics drawn, got {UI.DrawList.GraphicCount}.");
    }

    /// <summary>Draws one more frame and saves it.</summary>
    public void Screenshot(string pngPath)
    {
        // The request has to come before the step, which draws the frame it captures.
        window.Renderer.RequestScreenshot(pngPath);
        host.Step();
    }

    public void Dispose()
    {
        // The window was built on the host's world, so it goes first.
        window.Dispose();
        host.Dispose();
    }
}

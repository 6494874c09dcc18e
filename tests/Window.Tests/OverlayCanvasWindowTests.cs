/*
 * Draws one blue image, stretched over a canvas whose parent is a plain scene object, in a window
 * the test steps itself. The result is checked twice, by the captured pixels and by the canvas's
 * own position.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Window.Tests;

/// <summary>A root canvas whose object hangs under a plain scene object (the F1 log viewer is built so) covers the whole window.</summary>
[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public class OverlayCanvasWindowTests
{
    [WindowFact]
    public void ACanvasUnderAPlainObjectFillsTheWindowAndStaysInsideIt()
    {
        using var window = new TestWindow("overlay-canvas");
        var holder = new SceneObject("LogViewer");
        var canvasRect = (RectTransform)SceneObject.Create<RectTransform>("Overlay").Transform;
        canvasRect.SetParent(holder.Transform, false);
        canvasRect.SceneObject.AddComponent<Canvas>().SortingOrder = short.MaxValue;
        var backRect = (RectTransform)SceneObject.Create<RectTransform>("Back").Transform;
        backRect.SetParent(canvasRect, false);
        backRect.StretchToParent();
        backRect.SceneObject.AddComponent<Image>().Color = new Velk.Engine.Color(0, 0, 1, 1);

        window.Host.StepFrames(3);
        Screenshot shot = window.Capture("velk-overlay");

        static bool Blue((int R, int G, int B) p) => p.B > 200 && p.R < 40 && p.G < 40;
        // The count must equal the window's full area, so a single uncovered or blended pixel at
        // an edge fails the test.
        Assert.Equal(TestWindow.Width * TestWindow.Height, shot.Count(0, 0, TestWindow.Width, TestWindow.Height, Blue));
        // The capture holds only what lies inside the window, so a canvas shifted but still
        // covering it would pass the count; its position must also be the window's centre.
        Assert.Equal(new Vector3(TestWindow.Width / 2f, TestWindow.Height / 2f, 0), canvasRect.Position);
    }
}

/*
 * Checks that a canvas drawn through a camera is placed in world space yet still takes clicks in
 * screen pixels, by following one image from its world position to its screen vertices and on to
 * the local point of a click.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class CameraCanvasTests
{
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public Vector2 Local;

        public void OnPointerClick(PointerEventData d)
        {
            Count++;
            RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, d.Position, d.PressEventCamera, out Local);
        }
    }

    [Fact]
    public void ACameraCanvasCoversTheScreenAndTakesPointers()
    {
        using var ui = new UIFixture();
        SceneObject camObject = new("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.LocalPosition = new Vector3(3, -2, -10);
        Camera cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 4;
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        // One pixel is 8 / 800 = 0.01 world units here, so an offset of 200 pixels from the
        // camera's x of 3 gives 3 + 2 = 5.
        Image img = ui.Add<Image>("img", new Vector2(100, 100), new Vector2(200, 0));
        Clicks clicks = img.SceneObject.AddComponent<Clicks>();
        ui.Host.Step();

        // World units: the canvas sits in front of the camera, 8 world units tall for 800 pixels.
        Assert.Equal(new Vector3(5, -2, 90), img.Transform.Position);
        UIVertex[] v = img.ScreenVertices.ToArray();
        // The image's centre is at pixel (700, 400), so its first vertex, the lower-left corner,
        // is 50 less on each axis.
        Assert.Equal(650, v[0].Position.X, 3);
        Assert.Equal(350, v[0].Position.Y, 3);

        ui.Mouse(710, 420, true);
        ui.Mouse(710, 420, false);
        Assert.Equal(1, clicks.Count);
        // The click lies 10 right of and 20 above that centre, in canvas pixels rather than world
        // units.
        Assert.Equal(10, clicks.Local.X, 3);
        Assert.Equal(20, clicks.Local.Y, 3);
    }
}

/*
 * Checks how a canvas gets its scale factor from the screen size and how its root rectangle
 * follows. Each test builds a `UIFixture`, changes the scaler or the screen, and steps the host
 * once, since layout is read only after a frame has run.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    [InlineData(1080, 2400, 0f, 1f)]           // match width: 1080 / 1080
    [InlineData(1080, 2400, 1f, 1.25f)]        // match height: 2400 / 1920
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(2160, 1920, 0.5f, 1.41421356f)] // halfway on a log scale: sqrt(2 x 1)
    public void ScalesWithTheScreenByTheMatchValue(int w, int h, float match, float expected)
    {
        using var ui = new UIFixture(w, h);
        CanvasScaler scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        ui.Host.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root is measured in canvas units, so pixels are divided by the factor: 2400 / 1.25 =
        // 1920 units high.
        Assert.Equal(w / expected, ui.Root.Rect.Width, 2);
        Assert.Equal(h / expected, ui.Root.Rect.Height, 2);
        Vector3[] corners = new Vector3[4];
        ui.Root.GetWorldCorners(corners);
        // World corners are in pixels again: whatever the scale, they span from 0 to the full
        // screen height.
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(h, corners[2].Y, 2);
    }

    [Fact]
    public void AScreenResizeRelaysTheCanvasOut()
    {
        using var ui = new UIFixture(1000, 800);
        RectTransform full = UIFixture.Rect("full", ui.Root, Vector2.Zero);
        // With anchors on opposite corners and a zero size delta, the rectangle takes exactly its
        // parent's size, so it reveals the root's new size.
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        ui.Host.World.Screen.Width = 500;
        ui.Host.Step();
        Assert.Equal(new Vector2(500, 800), full.Rect.Size);
    }
}

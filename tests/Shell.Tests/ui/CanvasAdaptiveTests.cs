/*
 * Checks how CanvasAdaptive fits the UI to screens of different shape and keeps it clear of
 * display cutouts. Each test builds a UITestWorld with a screen size and optional cutouts, and
 * then reads the component's values or the padding of the loaded UI nodes. Cutout heights are kept
 * in screen pixels, while node offsets are in canvas units, so the two differ by the canvas scale.
 * Screen.Cutouts can be replaced during a test to imitate a device that reports them late.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.UI;

public sealed class CanvasAdaptiveTests
{
    /// <summary>
    /// Places the cutout against the top edge of a 1920 high screen, with y counted from the
    /// bottom: height 81 gives y 1839.
    /// </summary>
    private static ScreenRect Cutout(float height) => new(400, 1920 - height, 280, height);

    /// <summary>
    /// The reference shape is 1080 by 1920, a ratio of 0.5625. At 1080 by 2400 the ratio is 0.45,
    /// so width is matched and the height factor is 2400 / 1920 = 1.25. At the reference ratio or
    /// wider, height is matched and the factor stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 1.25f, RatioFitMode.WidthControlsHeight)]
    [InlineData(1080, 1920, 1f, 1f, RatioFitMode.HeightControlsWidth)]
    [InlineData(1440, 1920, 1f, 1f, RatioFitMode.HeightControlsWidth)]
    public void TheAspectRatioChoosesTheMatchedSide(int width, int height, float match, float hightScale, RatioFitMode mode)
    {
        using var world = new UITestWorld(width, height);
        CanvasAdaptive adaptive = world.UI.canvasAdaptive;

        Assert.Equal(match, adaptive.canvas!.MatchWidthOrHeight);
        Assert.Equal(hightScale, adaptive.HightScale, 0.0001f);
        Assert.Equal(mode, adaptive.aspect.Mode);
        Assert.Equal((float)width / height, adaptive.aspect.AspectRatio, 0.0001f);
        // The canvas is the reference layout made taller by the extra height factor.
        Assert.Equal(1920 * hightScale, world.CanvasRect.Rect.Height, 0.5f);
    }

    /// <summary>
    /// The top value is the tallest cutout cut to a whole number and capped: 150 gives 100 and 80.9
    /// gives 80. The bottom is half of that in whole numbers, so 81 gives 40.
    /// </summary>
    [Theory]
    [InlineData(new float[] { }, 0, 0)]
    [InlineData(new float[] { 150 }, 100, 50)]
    [InlineData(new float[] { 30, 81 }, 81, 40)]
    [InlineData(new float[] { 80.9f }, 80, 40)]
    public void TheTallestCutoutIsReservedAtTheTopAtMost100AndHalfAtTheBottom(float[] heights, int top, int bottom)
    {
        using var world = new UITestWorld(1080, 1920, heights.Select(Cutout).ToArray());
        CanvasAdaptive adaptive = world.UI.canvasAdaptive;

        Assert.Equal((top, bottom), (adaptive.CutoutsHeight, adaptive.CutoutsBottonHeight));
    }

    [Fact]
    public void ALaterMeasurementNeverShrinksTheHeights()
    {
        using var world = new UITestWorld(1080, 1920, Cutout(81));
        CanvasAdaptive adaptive = world.UI.canvasAdaptive;

        World.Current!.Screen.Cutouts = [Cutout(20)];
        adaptive.SetCutoutsHeight();
        adaptive.Adaptive();
        // A null list must be accepted as well and leave the heights as they were.
        World.Current!.Screen.Cutouts = null!;
        adaptive.SetCutoutsHeight();

        Assert.Equal((81, 40), (adaptive.CutoutsHeight, adaptive.CutoutsBottonHeight));
    }

    [Fact]
    public void CutoutsThatAppearInTheFirstSecondsRePadTheLoadedUIAndLaterOnesDoNot()
    {
        using var world = new UITestWorld();
        world.LoadRoot(UITestWorld.Template("UIRoot", ("UIMain", ["Badge"])));
        RectTransform node = world.UI._GetUINode("UIMain");
        var badge = (RectTransform)node.Find("Badge")!;
        // Switched off while the component is added, so AdaptiveType is already set when the
        // object becomes active.
        badge.SceneObject.SetActive(false);
        badge.SceneObject.AddComponent<UIAdaptive>().AdaptiveType = EAdaptiveType.Top;
        badge.SceneObject.SetActive(true);
        Vector2 badgeStart = badge.AnchoredPosition;
        // Guards the set-up: the cutout has to appear while the early seconds are still running.
        Assert.True(world.Host.Clock.Now < 1.0);

        World.Current!.Screen.Cutouts = [Cutout(60)];
        world.Host.StepSeconds(0.2);
        Assert.Equal(new Vector2(0, -60), node.OffsetMax);
        Assert.Equal(new Vector2(0, 30), node.OffsetMin);
        // The node's top edge moved down by 60, and a badge of type Top is moved up by the same 60
        // to make up for it.
        Assert.Equal(badgeStart + new Vector2(0, 60), badge.AnchoredPosition);

        world.Host.StepSeconds(4.5 - world.Host.Clock.Now);
        World.Current!.Screen.Cutouts = [Cutout(90)];
        world.Host.StepSeconds(1);
        // 90 is taller than 60 and below the cap, so only the elapsed time can explain why the
        // height stays.
        Assert.Equal(60, world.UI.canvasAdaptive.CutoutsHeight);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void TheHeightsStayInPixelsAndThePaddingCoversTheNotchOnScreenAtEverySize(int width, int height)
    {
        using var world = new UITestWorld(width, height, new ScreenRect(0, height - 80, width, 80));
        world.LoadRoot(UITestWorld.Template("UIRoot", ("UIMain", ["Badge"])));
        RectTransform node = world.UI._GetUINode("UIMain");
        world.UI.canvasAdaptive.Adaptive();
        world.Host.Step();

        Assert.Equal((80, 40), (world.UI.canvasAdaptive.CutoutsHeight, world.UI.canvasAdaptive.CutoutsBottonHeight));
        float scale = world.UI.canvas.ScaleFactor;
        // On the 360 by 640 screen the scale is 1/3, so an offset of -240 canvas units covers the
        // 80 pixels of the notch.
        Assert.Equal(-80f, node.OffsetMax.Y * scale, 2);
        Assert.Equal(40f, node.OffsetMin.Y * scale, 2);
    }
}

/*
 * Checks that a RatioFitter derives one side of a rectangle from the other, with the ratio read as
 * width / height, both on the first frame and after a later size change.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class RatioFitterTests
{
    /// <summary>
    /// Both rows start from 300 x 100: 300 / 2 gives a height of 150, and 100 * 2 gives a width of
    /// 200.
    /// </summary>
    [Theory]
    [InlineData(RatioFitMode.WidthControlsHeight, 2f, 300f, 150f)]
    [InlineData(RatioFitMode.HeightControlsWidth, 2f, 200f, 100f)]
    public void OneSideControlsTheOther(RatioFitMode mode, float ratio, float expectedWidth, float expectedHeight)
    {
        using var ui = new UIFixture();
        RectTransform rt = UIFixture.Rect("fitted", ui.Root, new Vector2(300, 100));
        RatioFitter fitter = rt.SceneObject.AddComponent<RatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        ui.Host.Step();
        Assert.Equal(new Vector2(expectedWidth, expectedHeight), rt.Rect.Size);
    }

    [Fact]
    public void FollowsLaterSizeChanges()
    {
        using var ui = new UIFixture();
        RectTransform rt = UIFixture.Rect("fitted", ui.Root, new Vector2(300, 100));
        RatioFitter fitter = rt.SceneObject.AddComponent<RatioFitter>();
        fitter.Mode = RatioFitMode.WidthControlsHeight;
        fitter.AspectRatio = 0.5f;
        ui.Host.Step();
        // The width alone changes, so the next frame must refit the height: 50 / 0.5 = 100.
        rt.SizeDelta = new Vector2(50, rt.SizeDelta.Y);
        ui.Host.Step();
        Assert.Equal(100, rt.Rect.Height, 3);
    }
}

/*
 * Checks, by running layout frames through a UIFixture, that an AspectRatioFitter derives one side
 * of a rect from the other, with the ratio taken as width divided by height.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class AspectRatioFitterTests
{
    /// <summary>
    /// The rect starts at 300 x 100, so at ratio 2 the kept width gives 300 / 2 = 150 high, and the
    /// kept height gives 100 x 2 = 200 wide.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 300f, 150f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    public void OneSideControlsTheOther(AspectMode mode, float ratio, float expectedWidth, float expectedHeight)
    {
        using var ui = new UIFixture();
        RectTransform rt = UIFixture.Rect("fitted", ui.Root, new Vector2(300, 100));
        AspectRatioFitter fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.AspectMode = mode;
        ui.Host.Step();
        Assert.Equal(new Vector2(expectedWidth, expectedHeight), rt.Rect.Size);
    }

    [Fact]
    public void FollowsLaterSizeChanges()
    {
        using var ui = new UIFixture();
        RectTransform rt = UIFixture.Rect("fitted", ui.Root, new Vector2(300, 100));
        AspectRatioFitter fitter = rt.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = 0.5f;
        ui.Host.Step();
        // Only the width changes; at ratio 0.5 the next step must give 50 / 0.5 = 100, not the 600
        // that the first width led to.
        rt.SizeDelta = new Vector2(50, rt.SizeDelta.Y);
        ui.Host.Step();
        Assert.Equal(100, rt.Rect.Height, 3);
    }
}

using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void AHiddenGroupDrawsItsGraphicsAtAlphaZeroAndTakesNoPointer()
    {
        using var ui = new UIFixture();
        RectTransform window = UIFixture.Rect("window", ui.Root, new Vector2(400, 400));
        Image image = ui.Add<Image>("image", new Vector2(200, 200), parent: window);
        image.Color = new Color(1, 0, 0, 0.8f);
        // A nested canvas that sorts on its own is a sort unit of its own, yet it is still in the window.
        Image bar = ui.Add<Image>("bar", new Vector2(100, 50), new Vector2(0, 150), window);
        Canvas barCanvas = bar.SceneObject.AddComponent<Canvas>();
        barCanvas.OverrideSorting = true;
        barCanvas.SortingOrder = 2;
        CanvasGroup group = window.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        ui.Host.Step();

        // Both stay in the draw list, unseen, and a pointer passes through them.
        Assert.Equal(2, ui.UI.DrawList.GraphicCount);
        Assert.All(image.ScreenVertices.ToArray(), v => Assert.Equal(0, v.Color.A));
        Assert.All(bar.ScreenVertices.ToArray(), v => Assert.Equal(0, v.Color.A));
        var hits = new List<RaycastResult>();
        ui.UI.RaycastAll(new Vector2(500, 400), hits);
        Assert.Empty(hits);

        // A colour set while hidden stays hidden.
        image.Color = new Color(0, 1, 0, 1);
        ui.Host.Step();
        Assert.All(image.ScreenVertices.ToArray(), v => Assert.Equal(0, v.Color.A));

        group.Alpha = 0.5f;
        group.BlocksRaycasts = true;
        ui.Host.Step();
        Assert.All(image.ScreenVertices.ToArray(), v => Assert.Equal(128, v.Color.A));
        Assert.All(bar.ScreenVertices.ToArray(), v => Assert.Equal(128, v.Color.A));
        ui.UI.RaycastAll(new Vector2(500, 400), hits);
        Assert.Equal(image.SceneObject, Assert.Single(hits).SceneObject);

        // The graphics' own colours were never touched: shown again, they are as set.
        group.Alpha = 1f;
        ui.Host.Step();
        Assert.Equal(1f, image.Color.A);
        Assert.All(image.ScreenVertices.ToArray(), v => Assert.Equal(255, v.Color.A));
    }
}

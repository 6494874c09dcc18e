using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Window.Tests;

/// <summary>The renderer draws batches of one texture together, but never past a batch they overlap.</summary>
[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public class WindowDrawOrderTests
{
    [WindowFact]
    public void AnImageOverTextStaysOnTopWhileSeparateImagesAreGrouped()
    {
        using var window = new TestWindow("Draw order test");
        RectTransform root = window.Root;
        // In list order: red image, text, green image over the text, text, blue image. The untextured
        // images share a batch key, so red and blue may draw together; green must stay after its text.
        Block(root, "red", new Vector2(-150, 80), new Velk.Engine.Color(1, 0, 0, 1));
        Label(root, "under", new Vector2(0, 80), "HHHH");
        Block(root, "green", new Vector2(0, 80), new Velk.Engine.Color(0, 1, 0, 1));
        Label(root, "beside", new Vector2(0, -80), "HHHH");
        Block(root, "blue", new Vector2(150, -80), new Velk.Engine.Color(0, 0, 1, 1));

        window.Host.StepFrames(5);
        Screenshot shot = window.Capture("velk-window-order");
        // Screen centre is (200, 150); pixels are read from the top-left.
        Assert.Equal((255, 0, 0), shot.Pixel(50, 70));
        Assert.Equal((0, 0, 255), shot.Pixel(350, 230));
        Assert.Equal(0, shot.Count(150, 50, 250, 90, Screenshot.Bright));
        Assert.Equal((0, 255, 0), shot.Pixel(200, 70));
        Assert.True(shot.Count(150, 210, 250, 250, Screenshot.Bright) > 50, "the uncovered text is drawn");
    }

    private static RectTransform Child(RectTransform parent, string name, Vector2 position) =>
        (RectTransform)TestWindow.Child(parent, name, new Vector2(100, 40), position).Transform;

    private static void Block(RectTransform parent, string name, Vector2 position, Velk.Engine.Color color) =>
        Child(parent, name, position).SceneObject.AddComponent<Image>().Color = color;

    private static void Label(RectTransform parent, string name, Vector2 position, string value)
    {
        Text t = Child(parent, name, position).SceneObject.AddComponent<Text>();
        t.FontSize = 36;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Value = value;
    }
}

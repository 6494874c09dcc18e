using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Window.Tests;

[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public class WindowDrawTests
{
    [WindowFact]
    public void DrawsImagesAndLatinAndChineseTextIntoTheScreenshot()
    {
        using var window = new TestWindow("Window test");
        RectTransform root = window.Root;

        // A red block on the left (screen x 20..120, y from the bottom 100..200).
        Image red = Child(root, "red", new Vector2(100, 100), new Vector2(-130, 0)).AddComponent<Image>();
        red.Color = new Velk.Engine.Color(1, 0, 0, 1);
        // A textured block at screen x 150..250: an 8 x 8 texture, green on the left half, blue on the right.
        var pixels = new byte[8 * 8 * 4];
        for (int p = 0; p < 64; p++)
        {
            bool leftHalf = p % 8 < 4;
            pixels[p * 4 + 1] = (byte)(leftHalf ? 255 : 0);
            pixels[p * 4 + 2] = (byte)(leftHalf ? 0 : 255);
            pixels[p * 4 + 3] = 255;
        }
        var texture = new Texture2D("gb", 8, 8, pixels);
        Child(root, "tex", new Vector2(100, 100), new Vector2(0, 0)).AddComponent<RawImage>().Texture = texture;
        // White text in a box at screen x 270..390, with Chinese glyphs loaded on first use.
        Text text = Child(root, "text", new Vector2(120, 100), new Vector2(130, 0)).AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "Hi\n中文";

        // A masked viewport at screen x 20..120, y 20..70 over a wider yellow content: clipped to the viewport.
        SceneObject viewport = Child(root, "viewport", new Vector2(100, 50), new Vector2(-130, -105));
        viewport.AddComponent<RectMask>();
        Image content = Child((RectTransform)viewport.Transform, "content", new Vector2(300, 150), Vector2.Zero).AddComponent<Image>();
        content.Color = new Velk.Engine.Color(1, 1, 0, 1);

        window.Host.StepFrames(5);
        Screenshot shot = window.Capture("velk-window");
        Assert.Equal((400, 300), (shot.Width, shot.Height));
        Assert.Equal((255, 0, 0), shot.PixelFromBottom(70, 150));
        Assert.Equal((0, 0, 0), shot.PixelFromBottom(10, 150));
        // Both triangles of the quad, sampled well inside each half of the texture.
        (int r, int g, int b) left = shot.PixelFromBottom(165, 120), right = shot.PixelFromBottom(235, 180);
        Assert.True(left.g > 200 && left.b < 60, $"left half {left}");
        Assert.True(right.b > 200 && right.g < 60, $"right half {right}");
        Assert.Equal((255, 255, 0), shot.PixelFromBottom(70, 45));
        Assert.Equal((0, 0, 0), shot.PixelFromBottom(70, 85));
        Assert.Equal((0, 0, 0), shot.PixelFromBottom(140, 45));
        // Text: bright pixels in the Latin line and in the Chinese line.
        Assert.True(shot.Count(270, 100, 390, 140, Screenshot.Bright) > 30, "Latin glyphs drawn");
        Assert.True(shot.Count(270, 140, 390, 200, Screenshot.Bright) > 60, "Chinese glyphs drawn");
    }

    private static SceneObject Child(RectTransform parent, string name, Vector2 size, Vector2 position) =>
        TestWindow.Child(parent, name, size, position);
}

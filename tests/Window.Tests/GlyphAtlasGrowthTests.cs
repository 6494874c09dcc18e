using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Window.Tests;

[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public class GlyphAtlasGrowthTests
{
    /// <summary>Changes a colour in every update, as a progress bar does, so the UI walks again after the input step.</summary>
    public sealed class Blinker : Behaviour
    {
        public Image? Target;

        protected override void Update() =>
            Target!.Color = Time.FrameCount % 2 == 0 ? new Velk.Engine.Color(1, 0, 0, 1) : new Velk.Engine.Color(0, 0, 1, 1);
    }

    [WindowFact]
    public void GlyphsOfOneTextLoadedInTwoAtlasGrowthsAreDrawnAtOneHeight()
    {
        using var window = new TestWindow("Window test");
        HeadlessHost host = window.Host;
        RectTransform root = window.Root;
        // The text fills screen x 10..390, y 50..150 from the top.
        Text text = Child(root, "text", new Vector2(380, 100), new Vector2(0, 50)).AddComponent<Text>();
        text.FontSize = 40;
        Image blinking = Child(root, "blink", new Vector2(50, 50), new Vector2(0, -100)).AddComponent<Image>();
        window.Canvas.AddComponent<Blinker>().Target = blinking;

        // Two glyphs first, two more later: each pair reaches the atlas in its own growth.
        text.Value = "更新";
        host.StepFrames(5);
        text.Value = "更新完成";
        host.StepFrames(5);
        string path = window.Screenshot("velk-glyphs");

        Screenshot shot = Screenshot.Load(path);
        File.Delete(path);
        List<(int X0, int X1, int Top, int Bottom)> glyphs = shot.InkBoxes(10, 50, 390, 150, Screenshot.Bright);
        Assert.Equal(4, glyphs.Count);
        int[] heights = glyphs.Select(g => g.Bottom - g.Top + 1).ToArray();
        Assert.True(heights.Max() - heights.Min() <= 2, "glyph heights " + string.Join(", ", heights));
        // The font's ink is shorter than the em; a box as tall as the font size is an unmeasured glyph.
        Assert.True(heights.Max() < 38, "glyph heights " + string.Join(", ", heights));
    }

    private static SceneObject Child(RectTransform parent, string name, Vector2 size, Vector2 position) =>
        TestWindow.Child(parent, name, size, position);
}

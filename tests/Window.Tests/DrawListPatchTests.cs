using System.Numerics;
using Velk.Engine;

namespace Velk.Window.Tests;

/// <summary>
/// Headless, beside the window tests it guards: a text changed between frames reaches the draw
/// list with all its glyphs while an update changes another graphic in every frame.
/// </summary>
public class DrawListPatchTests
{
    /// <summary>Changes a colour in every update, as a progress bar does.</summary>
    public sealed class Blinker : Behaviour
    {
        public Image? Target;

        protected override void Update() =>
            Target!.Color = Time.FrameCount % 2 == 0 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
    }

    [Fact]
    public void TextChangedBetweenFramesIsDrawnWithAllItsGlyphs()
    {
        using var host = new HeadlessHost();
        UISystem ui = host.World.UI;
        SceneObject canvasObject = SceneObject.Create<RectTransform>("UICanvas");
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        Text text = Child(root, "text").AddComponent<Text>();
        Image blinking = Child(root, "blink").AddComponent<Image>();
        canvasObject.AddComponent<Blinker>().Target = blinking;

        text.Value = "ab";
        host.StepFrames(3);
        text.Value = "abcd";
        host.StepFrames(3);

        int glyphVertices = 0;
        foreach (DrawCommand cmd in ui.DrawList.Commands)
        {
            if (cmd.Kind == DrawCommandKind.Glyphs)
                glyphVertices += cmd.IndexCount / 6 * 4;
        }
        Assert.Equal(4 * 4, glyphVertices);
    }

    private static SceneObject Child(RectTransform parent, string name)
    {
        SceneObject so = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(200, 50);
        return so;
    }
}

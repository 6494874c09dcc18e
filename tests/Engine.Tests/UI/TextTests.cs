/*
 * Checks rich text parsing, glyph vertices, line wrapping, change notification and mesh effects.
 * RichText.Parse is tested directly; the other tests put a Text on the fixture's canvas, run a
 * frame and read LineCount or ScreenVertices, which that frame has built. Expected positions
 * follow from the headless glyph widths: at font size 20 a Latin glyph or a space is 10 wide and a
 * Chinese character 20.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void ColourTagsBecomeColouredRuns()
    {
        var runs = new List<TextRun>();
        // Starts smaller than the 20 visible characters, so Parse has to replace the array through
        // the ref parameter.
        char[] visible = new char[4];
        var white = new Color32(255, 255, 255, 255);
        int n = RichText.Parse("Get <color=#ff000080>10</color> gold <color=yellow>now</color><b>!</b> <x>", white, 20, true, ref visible, runs);

        // Known tags vanish from the visible text, while the unknown one stays as written.
        Assert.Equal("Get 10 gold now! <x>", new string(visible, 0, n));
        // Runs join without gaps and count visible characters: 4 + 2 + 6 + 3 + 1 + 4 = 20. The two
        // last hex digits of the first colour are its alpha, 0x80 = 128.
        Assert.Equal(
            new[]
            {
                new TextRun(0, 4, white, 20, false, false),
                new TextRun(4, 2, new Color32(255, 0, 0, 128), 20, false, false),
                new TextRun(6, 6, white, 20, false, false),
                new TextRun(12, 3, (Color32)Color.Yellow, 20, false, false),
                new TextRun(15, 1, white, 20, true, false),
                new TextRun(16, 4, white, 20, false, false),
            },
            runs);
    }

    [Fact]
    public void GlyphVerticesCarryTheirRunColourAndCodePoint()
    {
        using var ui = new UIFixture();
        Text text = ui.Add<Text>("label", new Vector2(400, 40));
        text.FontSize = 20;
        text.Color = new Color(0, 0, 1, 1);
        text.Value = "a<color=#00ff00>b</color> 中";
        ui.Host.Step();

        UIVertex[] v = text.ScreenVertices.ToArray();
        // Each drawn glyph has four vertices, so the glyphs start at 0, 4 and 8.
        Assert.Equal(3 * 4, v.Length); // the space draws nothing
        Assert.Equal(new Color32(0, 0, 255, 255), v[0].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), v[4].Color);
        // The X of the second UV set carries the character code of the glyph.
        Assert.Equal(new[] { 'a', 'b', '中' }, new[] { v[0], v[4], v[8] }.Select(x => (char)x.Uv1.X));
        Assert.Equal(DrawCommandKind.Glyphs, ui.UI.DrawList.Commands[0].Kind);
        // Headless cells: half an em for Latin, a whole em for CJK; upper-left alignment.
        Assert.Equal(300 + 0, v[0].Position.X, 3);
        // a, b and the space take 10 each, so the third glyph starts at 30 and, being 20 wide,
        // ends at 50.
        Assert.Equal(300 + 30, v[8].Position.X, 3);
        Assert.Equal(300 + 50, v[9].Position.X, 3);
        Assert.Equal(420, v[0].Position.Y, 3);
    }

    [Fact]
    public void WrapsAtSpacesAndAlignsEachLine()
    {
        using var ui = new UIFixture();
        Text text = ui.Add<Text>("label", new Vector2(100, 100));
        text.FontSize = 20; // 10 per Latin glyph
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = "aaaa bbbbbb ccccc";
        ui.Host.Step();

        // "aaaa bbbbbb" would need 110 and "bbbbbb ccccc" 120, both more than 100, so each word
        // gets its own line.
        Assert.Equal(3, text.LineCount);
        UIVertex[] v = text.ScreenVertices.ToArray();
        // Line 2 "bbbbbb" is 60 wide, centred in 100: starts 20 in; three lines of 20 centred in 100: top 20 down.
        Assert.Equal(450 + 20, v[4 * 4].Position.X, 3);
        Assert.Equal(450 - 20 - 20, v[4 * 4].Position.Y, 3);
    }

    /// <summary>
    /// Six Chinese characters of 20 make 120, or three lines of 40; ten letters of 10 break as 4, 4
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData("中文中文中文", 40f, 3)]          // Chinese breaks between any two characters
    [InlineData("abcdefghij", 40f, 3)]           // a word longer than the line breaks where it must
    [InlineData("ab\ncd", 400f, 2)]             // explicit line breaks
    [InlineData("ab cd", 400f, 1)]
    public void CountsLines(string value, float width, int lines)
    {
        using var ui = new UIFixture();
        Text text = ui.Add<Text>("label", new Vector2(width, 100));
        text.FontSize = 20;
        text.Value = value.Replace("\\n", "\n");
        ui.Host.Step();
        Assert.Equal(lines, text.LineCount);
    }

    [Fact]
    public void ChangingTheTextNotifiesAndRebuilds()
    {
        using var ui = new UIFixture();
        Text text = ui.Add<Text>("label", new Vector2(100, 40));
        int notified = 0;
        text.RegisterDirtyVerticesCallback(() => notified++);
        text.Value = "x";
        // Assigning an equal value must not notify again, which is why one call is expected after
        // two assignments.
        text.Value = "x";
        ui.Host.Step();
        Assert.Equal(1, notified);
        Assert.Equal(4, text.ScreenVertices.Length);
    }

    [Fact]
    public void MeshEffectsChangeTheGeneratedVertices()
    {
        using var ui = new UIFixture();
        Text text = ui.Add<Text>("label", new Vector2(200, 40));
        text.Value = "ab";
        text.SceneObject.AddComponent<TopRed>();
        ui.Host.Step();
        UIVertex[] v = text.ScreenVertices.ToArray();
        // The effect hands back triangles, six vertices per glyph, so two glyphs give 12 instead
        // of the usual 8.
        Assert.Equal(12, v.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[2].Color);

        // Disabling the effect has to trigger a rebuild by itself, since the text is left
        // untouched.
        text.SceneObject.GetComponent<TopRed>()!.Enabled = false;
        ui.Host.Step();
        Assert.Equal(new Color32(255, 255, 255, 255), text.ScreenVertices[0].Color);
    }

    /// <summary>Colours the two top vertices of every glyph through the triangle stream.</summary>
    private sealed class TopRed : BaseMeshEffect
    {
        private readonly List<UIVertex> stream = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(stream);
            // Six entries make one glyph, as two triangles. Entry 5 closes the second triangle on
            // the corner of entry 0, so it needs the same colour or the top-left corner would
            // differ between the triangles.
            for (int i = 0; i < stream.Count; i += 6)
            {
                foreach (int k in new[] { 0, 1, 5 })
                {
                    UIVertex v = stream[i + k];
                    v.Color = new Color32(255, 0, 0, 255);
                    stream[i + k] = v;
                }
            }
            vh.AddUIVertexTriangleStream(stream);
        }
    }
}

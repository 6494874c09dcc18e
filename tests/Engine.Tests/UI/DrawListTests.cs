/*
 * Checks the vertices, indices and batched draw commands that the UI system makes from its
 * graphics. Tests build a small scene in a UIFixture, step the host so that layout and drawing
 * run, and then compare pixel positions, counts or order; a change to a graphic is looked for
 * after another step. Version, IsPatch and WalkCount tell whether a step rebuilt the list, patched
 * it or left it alone. The test of texts that change length uses SpliceScene for a scene of many
 * batches and AssertSameAsBuilt, which takes a fresh build as the truth.
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Starts from inverted extremes so that the first vertex sets all four sides; a graphic
    /// without vertices would give those extremes back.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(DrawList list, Graphic g)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (UIVertex v in g.ScreenVertices)
        {
            minX = Math.Min(minX, v.Position.X); minY = Math.Min(minY, v.Position.Y);
            maxX = Math.Max(maxX, v.Position.X); maxY = Math.Max(maxY, v.Position.Y);
        }
        return (minX, minY, maxX, maxY);
    }

    /// <summary>
    /// The image covers 400 to 600 by 300 to 500, the middle of a 1000 x 800 screen. A horizontal
    /// fill of 0.25 is 0.25 x 200 = 50 pixels wide, so it ends at 450 from the left or starts at
    /// 550 from the right.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.LeftOrBottom, 0.25f, 400, 300, 450, 500)]
    [InlineData(FillMethod.Horizontal, FillOrigin.RightOrTop, 0.25f, 550, 300, 600, 500)]
    [InlineData(FillMethod.Vertical, FillOrigin.LeftOrBottom, 0.5f, 400, 300, 600, 400)]
    [InlineData(FillMethod.Vertical, FillOrigin.RightOrTop, 0.5f, 400, 400, 600, 500)]
    public void AFilledImageDrawsOnlyItsFilledPart(FillMethod method, FillOrigin origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var ui = new UIFixture();
        Image image = ui.Add<Image>("bar", new Vector2(200, 200));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        ui.Host.Step();

        Assert.Equal(1, ui.UI.DrawList.GraphicCount);
        // Six indices are the two triangles of one quad: a straight fill cuts the quad down and
        // adds no geometry.
        Assert.Equal(6, ui.UI.DrawList.IndexCount);
        Assert.Equal((x0, y0, x1, y1), Bounds(ui.UI.DrawList, image));
    }

    /// <summary>
    /// An amount of 0.125 is 45 degrees, from the bottom middle (500, 300) to the corner (600,
    /// 300). The triangle these make with the centre has an area of 100 x 100 / 2 = 5000, the same
    /// as 0.125 x 40000.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, FillOrigin.Top, 500, 400, 600, 500)]       // clockwise from the top: the upper-right quadrant
    [InlineData(0.125f, false, FillOrigin.Bottom, 500, 300, 600, 400)]  // anticlockwise from the bottom, to the corner
    [InlineData(1f, true, FillOrigin.Bottom, 400, 300, 600, 500)]
    public void ARadialFillSweepsFromItsOrigin(float amount, bool clockwise, FillOrigin origin, float x0, float y0, float x1, float y1)
    {
        using var ui = new UIFixture();
        Image image = ui.Add<Image>("clock", new Vector2(200, 200));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        ui.Host.Step();

        UIVertex[] v = image.ScreenVertices.ToArray();
        int[] idx = image.MeshIndices.ToArray();
        float area = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]].Position, b = v[idx[i + 1]].Position, c = v[idx[i + 2]].Position;
            // Half the cross product of two sides is a triangle's area. The absolute value makes
            // the winding irrelevant, and overlapping triangles would push the sum over the
            // expected share.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(amount * 200 * 200, area, 0); // on a square these sweeps cover their share exactly
        Assert.Equal((x0, y0, x1, y1), Bounds(ui.UI.DrawList, image));
    }

    [Fact]
    public void FillChangesRebuildOnlyThatImage()
    {
        using var ui = new UIFixture();
        Image a = ui.Add<Image>("a", new Vector2(100, 100));
        a.Type = ImageType.Filled;
        Image b = ui.Add<Image>("b", new Vector2(100, 100));
        ui.Host.Step();
        int before = ui.UI.DrawList.Version;
        a.FillAmount = 0.5f;
        ui.Host.Step();
        Assert.True(ui.UI.DrawList.Version > before);
        // The image spans 450 to 550, so half a fill ends at 500.
        Assert.Equal(500, Bounds(ui.UI.DrawList, a).MaxX);
        // The first four vertices belong to a, the first graphic drawn. The list's own copy must
        // hold the new edge too, not just the graphic's.
        Assert.Equal(500, ui.UI.DrawList.Vertices[..4].ToArray().Max(v => v.Position.X)); // patched in place
        int walks = ui.UI.WalkCount;
        ui.Host.StepFrames(3);
        Assert.Equal(walks, ui.UI.WalkCount); // nothing changed: no walk, same list
        Assert.False(b.VerticesDirty);
    }

    [Fact]
    public void UIChangesAndGlyphMetricsOfOneWorldLeaveAnotherWorldsLayoutAlone()
    {
        using var first = new UIFixture();
        Text label = first.Add<Text>("label", new Vector2(200, 40));
        label.Value = "ab";
        first.Host.StepFrames(2);
        // Taken once the first world has been stepped; any walk that the second world's changes
        // cause there would raise it.
        int walks = first.UI.WalkCount;

        using var second = new HeadlessHost();
        SceneObject canvas = SceneObject.Create<RectTransform>("other canvas");
        canvas.AddComponent<Canvas>();
        Image image = UIFixture.Rect("other image", canvas.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        second.Step();
        image.Color = new Color(1, 0, 0, 1);
        second.World.FontMetrics.NotifyChanged();
        second.Step();

        first.Host.StepFrames(2);
        Assert.Equal(walks, first.UI.WalkCount);
        Assert.False(label.VerticesDirty);
        // The same notice in its own world must cost exactly one walk, which shows that the
        // counter would have caught a leak between the worlds.
        first.Host.World.FontMetrics.NotifyChanged();
        first.Host.Step();
        Assert.Equal(walks + 1, first.UI.WalkCount);
    }

    [Fact]
    public void AGraphicThatChangesSizeKeepsTheListInOrder()
    {
        using var ui = new UIFixture();
        Text first = ui.Add<Text>("first", new Vector2(200, 40));
        first.Value = "ab";
        Image second = ui.Add<Image>("second", new Vector2(10, 10));
        ui.Host.Step();
        first.Value = "abcd";
        ui.Host.Step();
        DrawList list = ui.UI.DrawList;
        // Each letter takes four vertices, so "abcd" fills slots 0 to 15 and the image's quad has
        // 16 to 19.
        Assert.Equal(4 * 4 + 4, list.VertexCount);
        Assert.Equal(new Graphic[] { first, second }, list.Graphics.ToArray());
        Assert.Equal(second.ScreenVertices[0].Position, list.Vertices[16].Position);
        // The last six indices are the image's quad. They point into the vertex array shared by
        // all graphics, so they must move when the text before them grows: the first goes from 8
        // to 16.
        Assert.Equal(16, list.Indices[^6]);
    }

    [Fact]
    public void ASlicedImageKeepsItsBordersAndStretchesItsMiddle()
    {
        using var ui = new UIFixture();
        var texture = new Texture2D("panel", 30, 30);
        // Borders of 10 pixels cut the 30 pixel texture into thirds, which is where the u values
        // 0.3333 and 0.6667 come from.
        var sprite = new Sprite("panel", texture, new ScreenRect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        Image image = ui.Add<Image>("panel", new Vector2(300, 100));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        ui.Host.Step();

        DrawList list = ui.UI.DrawList;
        Assert.Equal(9 * 6, list.IndexCount);
        Assert.Same(texture, list.Commands[0].Texture);
        // Sorted sets fold the shared edges of the nine cells together, leaving four distinct cuts
        // on each axis whatever the vertex order.
        var xs = new SortedSet<float>();
        var ys = new SortedSet<float>();
        var us = new SortedSet<float>();
        foreach (UIVertex v in image.ScreenVertices)
        {
            xs.Add(v.Position.X);
            ys.Add(v.Position.Y);
            // Rounding lets the thirds match the four-digit literals exactly.
            us.Add(MathF.Round(v.Uv0.X, 4));
        }
        // The borders stay 10 pixels wide on screen and the middle takes the rest, 360 to 640.
        Assert.Equal(new float[] { 350, 360, 640, 650 }, xs);
        Assert.Equal(new float[] { 350, 360, 440, 450 }, ys);
        Assert.Equal(new float[] { 0, 0.3333f, 0.6667f, 1 }, us);
    }

    [Fact]
    public void ConsecutiveGraphicsOfOneTextureShareABatch()
    {
        using var ui = new UIFixture();
        var t1 = new Texture2D("t1", 4, 4);
        var t2 = new Texture2D("t2", 4, 4);
        // The last t1 must not join the first batch, because merging over t2 would change the
        // drawing order. The two neighbours do merge, giving 2 x 6 = 12 indices.
        foreach (Texture2D t in new[] { t1, t1, t2, t1 })
            ui.Add<RawImage>("img", new Vector2(10, 10)).Texture = t;
        ui.Host.Step();
        DrawCommand[] commands = ui.UI.DrawList.Commands.ToArray();
        Assert.Equal(new[] { t1, t2, t1 }, commands.Select(c => c.Texture));
        Assert.Equal(new[] { 12, 6, 6 }, commands.Select(c => c.IndexCount));
    }

    [Fact]
    public void CanvasesDrawBySortingLayerThenOrder()
    {
        using var ui = new UIFixture();
        // Layers sort in the order given here, so UITop draws over UIWindow even though the canvas
        // in UIWindow has a sorting order of 5.
        SortingLayer.Define("Default", "UIWindow", "UITop");
        Image under = ui.Add<Image>("under", new Vector2(10, 10));
        SceneObject topCanvasObject = SceneObject.Create<RectTransform>("top");
        Canvas top = topCanvasObject.AddComponent<Canvas>();
        top.SortingLayerName = "UITop";
        Image onTop = ui.Add<Image>("onTop", new Vector2(10, 10), parent: topCanvasObject.Transform);
        SceneObject nested = UIFixture.Rect("nested", ui.Root, new Vector2(10, 10)).SceneObject;
        Canvas nestedCanvas = nested.AddComponent<Canvas>();
        // With its own sorting the nested canvas leaves its place in the hierarchy: "after" is a
        // later sibling and still draws before "middle".
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingLayerName = "UIWindow";
        nestedCanvas.SortingOrder = 5;
        Image middle = ui.Add<Image>("middle", new Vector2(10, 10), parent: nested.Transform);
        Image after = ui.Add<Image>("after", new Vector2(10, 10));
        ui.Host.Step();

        Assert.Equal(new Graphic[] { under, after, middle, onTop }, ui.UI.DrawList.Graphics.ToArray());
        nestedCanvas.SortingLayerName = "Default";
        // Now in the same layer as the root canvas, an order of -1 puts the nested canvas before
        // its own parent.
        nestedCanvas.SortingOrder = -1;
        ui.Host.Step();
        Assert.Equal(new Graphic[] { middle, under, after, onTop }, ui.UI.DrawList.Graphics.ToArray());
    }

    /// <summary>Images on two textures with ten texts among them; texts side by side share a batch.</summary>
    private static List<Text> SpliceScene(UIFixture ui, string[] values)
    {
        var t1 = new Texture2D("t1", 4, 4);
        var t2 = new Texture2D("t2", 4, 4);
        var texts = new List<Text>();
        int row = 0;
        foreach (char kind in "ITTITJTTTITTTT")
        {
            var at = new Vector2(0, 350 - 50 * row++);
            if (kind == 'T')
            {
                Text t = ui.Add<Text>("text" + texts.Count, new Vector2(600, 40), at);
                // The count before the add is this text's index, so values needs an entry for each
                // of the ten texts.
                t.Value = values[texts.Count];
                texts.Add(t);
            }
            else
            {
                ui.Add<RawImage>("image" + row, new Vector2(40, 40), at).Texture = kind == 'I' ? t1 : t2;
            }
        }
        return texts;
    }

    /// <summary>The list as building it from scratch gives it, for the graphics the UI drew last.</summary>
    private static void AssertSameAsBuilt(UISystem ui)
    {
        // Building assigns the same slots the UI's list gave these graphics when it is right.
        var built = new DrawList();
        // Order is walked as it stands, so the fresh list gets its graphics in drawing order; each
        // must have a canvas, whose sort key the build needs.
        foreach (Graphic g in ui.Order)
            built.Add(g, g.Canvas!.SortKey);
        DrawList list = ui.DrawList;
        // Graphics and commands are compared first, so a wrong order or batch is reported before
        // the indices and vertices that follow from it.
        Assert.Equal(built.Graphics.ToArray(), list.Graphics.ToArray());
        Assert.Equal(built.Commands.ToArray(), list.Commands.ToArray());
        Assert.Equal(built.Indices.ToArray(), list.Indices.ToArray());
        Assert.Equal(built.Vertices.ToArray(), list.Vertices.ToArray());
    }

    /// <summary>
    /// Each row gives the ten texts before and after, and whether the list is patched. The flag
    /// must hold in both directions, since the test also changes the texts back. A text with no
    /// letters has no place in the list, so going to or from empty changes which graphics are in
    /// it, and patching is not enough.
    /// </summary>
    [Theory]
    [InlineData("ab,ab,ab,ab,ab,ab,ab,ab,ab,ab", "ab,ab,ab,ab,abcdef,ab,ab,ab,ab,ab", true)]           // one grows
    [InlineData("ab,ab,ab,ab,abcdef,ab,ab,ab,ab,ab", "ab,ab,ab,ab,a,ab,ab,ab,ab,ab", true)]             // one shrinks
    [InlineData("ab,ab,ab,ab,ab,ab,ab,ab,ab,ab", "abcdefgh,ab,ab,ab,ab,ab,ab,ab,ab,ab", true)]         // the whole list after it moves
    [InlineData("ab,ab,ab,ab,ab,ab,ab,ab,ab,ab", "ab,ab,ab,ab,ab,ab,ab,ab,ab,abcde", true)]            // nothing after it
    [InlineData("ab,ab,ab,ab,ab,ab,ab,ab,ab,ab", "ab,ab,ab,a,ab,cd,abcd,abc,a,abcdef", true)]          // several, in and across batches
    [InlineData("ab,ab,ab,ab,ab,ab,ab,ab,ab,ab", "abc,abc,abc,abc,abc,abc,abc,abc,abc,abc", false)]    // too many: built again
    [InlineData("ab,ab,ab,ab,ab,ab,ab,ab,ab,ab", "abc,a,abc,ab,ab,ab,ab,ab,ab,ab", false)]             // moving more than building would
    [InlineData("ab,ab,,ab,ab,ab,ab,ab,ab,ab", "ab,ab,abc,ab,ab,ab,ab,ab,ab,ab", false)]               // from nothing: no slot yet
    [InlineData("ab,ab,abc,ab,ab,ab,ab,ab,ab,ab", "ab,ab,,ab,ab,ab,ab,ab,ab,ab", false)]               // to nothing: it leaves the list
    public void ATextThatChangesLengthLeavesTheListAsBuildingItWould(string before, string after, bool patched)
    {
        using var ui = new UIFixture();
        string[] first = before.Split(','), second = after.Split(',');
        List<Text> texts = SpliceScene(ui, first);
        ui.Host.Step();
        AssertSameAsBuilt(ui.UI);

        // There and back again: the second change patches the slots the first one moved.
        foreach (string[] values in new[] { second, first })
        {
            // Read before each change: however many texts change in one frame, the version may
            // rise by only one.
            int version = ui.UI.DrawList.Version;
            for (int i = 0; i < texts.Count; i++)
                texts[i].Value = values[i];
            ui.Host.Step();
            Assert.Equal(version + 1, ui.UI.DrawList.Version);
            Assert.Equal(patched, ui.UI.DrawList.IsPatch);
            AssertSameAsBuilt(ui.UI);
        }
    }

    [Fact]
    public void APatchTellsWhichBatchesChanged()
    {
        using var ui = new UIFixture();
        var t1 = new Texture2D("t1", 4, 4);
        var t2 = new Texture2D("t2", 4, 4);
        // Five batches: image, text, image, text, image.
        RawImage first = ui.Add<RawImage>("first", new Vector2(40, 40), new Vector2(-300, 0));
        first.Texture = t1;
        Text a = ui.Add<Text>("a", new Vector2(200, 40), new Vector2(-150, 0));
        ui.Add<RawImage>("middle", new Vector2(40, 40)).Texture = t2;
        Text b = ui.Add<Text>("b", new Vector2(200, 40), new Vector2(150, 0));
        RawImage last = ui.Add<RawImage>("last", new Vector2(40, 40), new Vector2(300, 0));
        last.Texture = t1;
        a.Value = "ab";
        b.Value = "ab";
        ui.Host.Step();
        // One reference serves for all the steps below, as the UI updates this list and does not
        // replace it.
        DrawList list = ui.UI.DrawList;
        Assert.Equal(5, list.CommandCount);
        Assert.False(list.IsPatch);

        // The steps build on each other, so their order matters. Start and End are a half-open
        // range of batches: 1, 2 is batch 1 alone. One range must cover every change, so changing
        // a and b, batches 1 and 3, gives 1 to 4 with the untouched image between them. An emptied
        // text drops out, so the list is built again and the range is 0, 0.
        var steps = new (Action Change, bool Patch, int Start, int End)[]
        {
            (() => a.Value = "abcd", true, 1, 2),
            (() => { a.Value = "a"; b.Value = "abc"; }, true, 1, 4),
            (() => last.Color = new Color(1, 0, 0, 1), true, 4, 5),
            (() => { first.Color = new Color(0, 1, 0, 1); b.Value = "xy"; }, true, 0, 4),
            (() => a.Value = "", false, 0, 0),
        };
        foreach (var (change, patch, start, end) in steps)
        {
            int version = list.Version;
            change();
            ui.Host.Step();
            Assert.Equal(version + 1, list.Version);
            Assert.Equal(patch, list.IsPatch);
            Assert.Equal((start, end), (list.ChangedCommandStart, list.ChangedCommandEnd));
        }
    }
}

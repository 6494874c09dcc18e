/*
 * Checks a vertical scroll view: clipping and culling, dragging with inertia, the elastic pull at
 * an edge, and wheel steps. `Build` makes the viewport and its content, and the tests then feed
 * input and read the content's anchored Y after a step. That Y is 0 with the top in view and grows
 * as the content moves up, reaching 400 at the bottom (600 content less 200 viewport).
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class ScrollRectTests
{
    private sealed class View
    {
        public required ScrollRect Scroll;
        public required RectTransform Content;
    }

    /// <summary>A 200 x 200 viewport at the screen centre (y 300..500) over a 200 x 600 content hung from its top.</summary>
    private static View Build(UIFixture ui)
    {
        RectTransform viewport = UIFixture.Rect("viewport", ui.Root, new Vector2(200, 200));
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = UIFixture.Rect("content", viewport, new Vector2(200, 600));
        // Anchor and pivot both sit at the top middle, so the anchored Y is directly the distance
        // scrolled.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = viewport;
        return new View { Scroll = scroll, Content = content };
    }

    /// <summary>
    /// Places a 100 high item whose middle lies `y` from the content's top: -50 covers the first
    /// 100 units.
    /// </summary>
    private static Image Item(UIFixture ui, View v, string name, float y)
    {
        Image item = ui.Add<Image>(name, new Vector2(200, 100), new Vector2(0, y), v.Content);
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        // Set again once the anchors are at the top edge, so `y` counts from there and not from
        // the content's middle.
        item.RectTransform.AnchoredPosition = new Vector2(0, y);
        return item;
    }

    [Fact]
    public void TheViewportClipsAndCullsTheContent()
    {
        using var ui = new UIFixture();
        View v = Build(ui);
        Image inside = Item(ui, v, "inside", -50);
        // Covers 150 to 250 below the top and so straddles the viewport's edge at 200: it must be
        // drawn, but clipped.
        Image partly = Item(ui, v, "partly", -200);
        Image outside = Item(ui, v, "outside", -550);
        ui.Host.Step();

        Graphic[] drawn = ui.UI.DrawList.Graphics.ToArray();
        Assert.Contains(inside, drawn);
        Assert.Contains(partly, drawn);
        Assert.DoesNotContain(outside, drawn);
        DrawCommand clipped = ui.UI.DrawList.Commands[^1];
        Assert.True(clipped.HasClip);
        // The clip is in screen pixels: a 200 square around (500, 400) starts at (400, 300).
        Assert.Equal(new Rect(400, 300, 200, 200), clipped.Clip);

        // Scrolled to the bottom, 400 to 600 is in view: the item at 500 to 600 appears and the
        // one at 0 to 100 is culled.
        v.Content.AnchoredPosition = new Vector2(0, 400);
        ui.Host.Step();
        drawn = ui.UI.DrawList.Graphics.ToArray();
        Assert.Contains(outside, drawn);
        Assert.DoesNotContain(inside, drawn);
    }

    [Fact]
    public void AFlungContentCoastsSlowsDownAndStopsAtTheEdge()
    {
        using var ui = new UIFixture();
        View v = Build(ui);
        ui.Host.Step();
        ui.Mouse(500, 400, true);
        for (int i = 1; i <= 5; i++)
            ui.Mouse(500, 400 + 20 * i, true);
        // The pointer moved 100 in all, but the first 20 only began the drag; the other four moves
        // give 80.
        Assert.Equal(80, v.Content.AnchoredPosition.Y, 3); // follows the pointer from where the drag began
        ui.Mouse(500, 500, false);

        float[] positions = new float[6];
        for (int i = 0; i < positions.Length; i++)
        {
            ui.Host.Step();
            positions[i] = v.Content.AnchoredPosition.Y;
        }
        for (int i = 1; i < positions.Length; i++)
        {
            Assert.True(positions[i] > positions[i - 1], "still coasting");
            // Each step is compared with the first measured one, not with its neighbour; 0.01
            // allows for rounding.
            Assert.True(positions[i] - positions[i - 1] < positions[1] - positions[0] + 0.01f, "slowing down");
        }
        ui.Host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
        float rest = v.Content.AnchoredPosition.Y;
        Assert.InRange(rest, positions[^1], 400f); // never past the bottom edge: 600 content - 200 view
        ui.Host.StepSeconds(1);
        // Exact equality, because a velocity of zero must leave the position untouched frame after
        // frame.
        Assert.Equal(rest, v.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void ContentPulledPastAnEdgeStretchesLessAndSpringsBack()
    {
        using var ui = new UIFixture();
        View v = Build(ui);
        // With inertia off the release adds no fling, so what moves the content afterwards is the
        // spring alone.
        v.Scroll.Inertia = false;
        ui.Host.Step();
        ui.Mouse(500, 450, true);
        // These 10 pixels begin the drag; the next move pulls the content 100 down while its top
        // is already at the edge.
        ui.Mouse(500, 440, true);
        ui.Mouse(500, 340, true);
        float pulled = v.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99f, -1f); // rubber band: less than the 100 the pointer moved
        ui.Mouse(500, 340, false);
        ui.Host.StepSeconds(1);
        Assert.Equal(0, v.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void TheWheelScrollsAndClampedContentStopsAtTheEdge()
    {
        using var ui = new UIFixture();
        View v = Build(ui);
        v.Scroll.MovementType = ScrollMovementType.Clamped;
        ui.Host.Step();
        ui.Host.World.Input.SetMouse(new Vector2(500, 400), false);
        ui.Host.World.Input.AddScroll(new Vector2(0, -1)); // wheel towards the user: content moves up
        ui.Host.Step();
        // The content has no children to measure a row by, so the default row height applies,
        // three rows to a notch.
        Assert.Equal(3 * ScrollRect.DefaultWheelRow, v.Content.AnchoredPosition.Y, 3);
        for (int i = 0; i < 6; i++)
        {
            ui.Host.World.Input.AddScroll(new Vector2(0, -1));
            ui.Host.Step();
        }
        Assert.Equal(400, v.Content.AnchoredPosition.Y, 3);
        // The normalized Y runs the other way from the anchored one: 0 is the bottom.
        Assert.Equal(0, v.Scroll.NormalizedPosition.Y, 3);
    }

    [Theory]
    [InlineData(30f, 1f, 90f)]   // three rows of 30
    [InlineData(50f, 2f, 300f)]  // two notches of three rows
    [InlineData(100f, 1f, 200f)] // three rows would pass the 200 page: one page
    public void AWheelNotchScrollsThreeRowsAndNeverMoreThanAPage(float rowHeight, float notches, float moved)
    {
        using var ui = new UIFixture();
        View v = Build(ui);
        v.Scroll.MovementType = ScrollMovementType.Clamped;
        for (int i = 0; i < 6; i++)
        {
            Image row = ui.Add<Image>("row" + i, new Vector2(200, rowHeight), default, v.Content);
            row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1);
            // Stacks the rows from the top without gaps: at height 30 their middles lie at -15,
            // -45, -75 and so on.
            row.RectTransform.AnchoredPosition = new Vector2(0, -rowHeight * (i + 0.5f));
        }
        ui.Host.Step();
        ui.Host.World.Input.SetMouse(new Vector2(500, 400), false);
        ui.Host.World.Input.AddScroll(new Vector2(0, -notches));
        ui.Host.Step();

        Assert.Equal(moved, v.Content.AnchoredPosition.Y, 3);
    }
}

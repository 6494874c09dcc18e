using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Window.Tests;

/// <summary>
/// Headless: the draw order stays right while the list is patched, when the planner measures only the
/// batches a patch changed. A label growing into an image must draw before it.
/// </summary>
public class DrawOrderPatchTests
{
    [Fact]
    public void APatchedLabelThatGrowsOverAnImageDrawsUnderIt()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Width = 1000;
        host.World.Screen.Height = 800;
        UISystem ui = host.World.UI;
        SceneObject canvasObject = SceneObject.Create<RectTransform>("UICanvas");
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        var texture = new Texture2D("t", 4, 4);
        // In list order: an image above, the label, an image of the same texture to the label's right,
        // which may draw with the first image while the label does not reach it.
        RawImage above = Child(root, "above", new Vector2(40, 40), new Vector2(0, 200)).AddComponent<RawImage>();
        above.Texture = texture;
        Text label = Child(root, "label", new Vector2(1000, 40), new Vector2(0, 0)).AddComponent<Text>();
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        RawImage right = Child(root, "right", new Vector2(40, 40), new Vector2(0, 0)).AddComponent<RawImage>();
        right.Texture = texture;

        string longValue = new('H', 60);
        var planner = new DrawOrder();
        var steps = new (string Value, Color Tint)[]
        {
            ("ab", new Color(1, 1, 1, 1)),
            (longValue, new Color(1, 1, 1, 1)),
            ("ab", new Color(1, 0, 0, 1)),
            ("abc", new Color(1, 1, 1, 1)),
            (longValue, new Color(1, 0, 0, 1)),
            ("ab", new Color(1, 1, 1, 1)),
        };
        bool overlapped = false, patched = false;
        foreach (var (value, tint) in steps)
        {
            label.Value = value;
            above.Color = tint;
            host.Step();
            DrawList list = ui.DrawList;
            Assert.Equal(3, list.CommandCount);
            patched |= list.IsPatch;
            int[] order = planner.Plan(list).ToArray();
            overlapped |= AssertOverlapsInListOrder(list, order);
        }
        Assert.True(patched, "the label's changes were patched in");
        Assert.True(overlapped, "the long label reaches the image");
    }

    /// <summary>Every pair of batches whose vertices overlap draws in list order; true when a pair overlapped.</summary>
    private static bool AssertOverlapsInListOrder(DrawList list, int[] order)
    {
        var position = new int[order.Length];
        for (int i = 0; i < order.Length; i++)
            position[order[i]] = i;
        bool any = false;
        for (int a = 0; a < list.CommandCount; a++)
        {
            for (int b = a + 1; b < list.CommandCount; b++)
            {
                if (!Box(list, a).Overlaps(Box(list, b)))
                    continue;
                any = true;
                Assert.True(position[a] < position[b], $"batch {a} overlaps batch {b} and must draw first");
            }
        }
        return any;
    }

    private static Velk.Engine.Rect Box(DrawList list, int command)
    {
        DrawCommand cmd = list.Commands[command];
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (int i in list.Indices.Slice(cmd.IndexStart, cmd.IndexCount))
        {
            Vector3 p = list.Vertices[i].Position;
            xMin = Math.Min(xMin, p.X);
            yMin = Math.Min(yMin, p.Y);
            xMax = Math.Max(xMax, p.X);
            yMax = Math.Max(yMax, p.Y);
        }
        return Velk.Engine.Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private static SceneObject Child(RectTransform parent, string name, Vector2 size, Vector2 position)
    {
        SceneObject so = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return so;
    }
}

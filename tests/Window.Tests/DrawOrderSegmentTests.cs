using System.Numerics;
using Velk.Engine;
using Velk.Engine.Raylib;

namespace Velk.Window.Tests;

/// <summary>Headless: batches of one texture group across the list, but never out of the segment a scene batch closes.</summary>
public class DrawOrderSegmentTests
{
    [Fact]
    public void BatchesGroupByTextureInsideTheirSegmentOnly()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Width = 1000;
        host.World.Screen.Height = 800;
        UISystem ui = host.World.UI;
        SceneObject canvasObject = SceneObject.Create<RectTransform>("UICanvas");
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.Transform;
        Texture2D t = new("t", 4, 4), u = new("u", 4, 4);
        // Side by side, none overlapping: t, u, t.
        Image("a", root, t, -200);
        Image("b", root, u, 0);
        Image("c", root, t, 200);
        host.Step();
        DrawList list = ui.DrawList;
        Assert.Equal(3, list.CommandCount);

        var planner = new DrawOrder();
        Assert.Equal([0, 2, 1], planner.Plan(list).ToArray()); // one segment: the two t batches together
        Assert.Equal([0, 1, 2], planner.Plan(list, [0, 0, 1]).ToArray()); // c may not move before the scene batch
        Assert.Equal([0, 2, 1], planner.Plan(list, [0, 1, 1]).ToArray()); // inside the second segment c and b may swap
        Assert.Equal([0, 2, 1], planner.Plan(list, [1, 1, 1]).ToArray());
    }

    private static void Image(string name, RectTransform parent, Texture2D texture, float x)
    {
        SceneObject so = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(40, 40);
        rt.AnchoredPosition = new Vector2(x, 0);
        so.AddComponent<RawImage>().Texture = texture;
    }
}

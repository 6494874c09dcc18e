/*
 * Builds small scenes of sprites, scroll views and tree rows in a 400 x 300 window and checks them
 * by the colour of chosen pixels. The constructor prepares the window for simulated input; each
 * test then adds its objects, steps the host and takes captures before and after the action under
 * test. Solid, PixelSprite and Block supply flat colours, so that one pixel identifies the object
 * in front. Mouse and every capture each advance the host by a frame, so their order is part of
 * each test's timing. Positions given to objects and to the mouse count up from the bottom, while
 * pixels read from a capture count down from the top.
 */
using System.Numerics;
using TreeMenuSpace;
using Velk.Engine;

namespace Velk.Window.Tests;

/// <summary>
/// The widgets drawn in a real window: sprites among canvases, a walking sprite, a map view and a
/// tree menu. Input is simulated (the window's own event system is taken out), the pixels are read
/// back. Screenshot coordinates run from the top-left; the engine's from the bottom-left.
/// </summary>
[Trait("Tier", "Window")]
public sealed class WidgetWindowTests : IDisposable
{
    private static readonly (int, int, int) Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), Yellow = (255, 255, 0);

    private readonly TestWindow window;

    public WidgetWindowTests()
    {
        window = new TestWindow("Widget window test");
        window.Canvas.AddComponent<GraphicRaycaster>();
        // With the window's platform system left in, the real pointer state could replace what the
        // tests set through SetMouse.
        window.Host.World.RemoveSystem(window.Window.Platform);
    }

    public void Dispose()
    {
        window.Dispose();
    }

    private Screenshot Shot(string name) => window.Capture("velk-widget-" + name);

    private static Texture2D Solid(int w, int h, Func<int, int, Color32> pixel)
    {
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color32 c = pixel(x, y);
                int i = (y * w + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }
        return new Texture2D("solid", w, h, bytes);
    }

    /// <summary>
    /// One pixel per unit and a centred pivot make sprite sizes readable as screen pixels: a 60 x
    /// 60 sprite at (200, 150) covers 170 to 230 across and 120 to 180 up.
    /// </summary>
    private static Sprite PixelSprite(Texture2D t) => new(t.Name, t, new ScreenRect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);

    private static Image Block(RectTransform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        Image image = TestWindow.Child(parent, name, size, position).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Steps one frame per call, so that each pointer state is seen by a frame of its own; a press
    /// and a release need two calls.
    /// </summary>
    private void Mouse(Vector2 at, bool down)
    {
        World.Current!.Input.SetMouse(at, down);
        window.Host.Step();
    }

    [WindowFact]
    public void ASpriteInFrontOfAWindowGoesBehindItWhenTheWindowTakesItsLayer()
    {
        // The order of the names is the drawing order: UIWindow comes later and so lies in front
        // of UIMain.
        SortingLayer.Define("UIMain", "UIWindow");
        SceneObject panel = TestWindow.Child(window.Root, "Window", new Vector2(200, 200), Vector2.Zero);
        // The panel stays inactive until the LayerManager's fields are set, so it first becomes
        // active with these values.
        panel.SetActive(false);
        LayerManager layers = panel.AddComponent<LayerManager>();
        (layers.layer, layers.rayCaster) = (3, false);
        panel.SetActive(true);
        Block((RectTransform)panel.Transform, "Panel", new Vector2(200, 200), Vector2.Zero, new Color(1, 0, 0, 1));
        var hero = new SceneObject("Hero");
        hero.Transform.LocalPosition = new Vector3(200, 150, 0);
        SpriteRenderer sprite = hero.AddComponent<SpriteRenderer>();
        sprite.Sprite = PixelSprite(Solid(60, 60, (_, _) => new Color32(0, 255, 0, 255)));
        sprite.SortingLayerName = "UIMain";
        // An effect inside the window, in the window's layer: behind the panel until sorted above its canvas.
        SceneObject sparkle = TestWindow.Child((RectTransform)panel.Transform, "Sparkle", new Vector2(10, 10), new Vector2(70, 70));
        SpriteRenderer effect = sparkle.AddComponent<SpriteRenderer>();
        effect.Sprite = PixelSprite(Solid(30, 30, (_, _) => new Color32(0, 0, 255, 255)));
        effect.SortingLayerName = "UIWindow";
        window.Host.StepFrames(3);

        // Each capture must come before the next change, since the three pictures differ only by
        // SetLayer and then by the effect's sort.
        Screenshot before = Shot("layer-before");
        layers.SetLayer("UIWindow", 100);
        Screenshot after = Shot("layer-after");
        UIEffectSort sort = sparkle.AddComponent<UIEffectSort>();
        sort.sort();
        Screenshot sorted = Shot("layer-sorted");

        Assert.Equal(Green, before.Pixel(200, 150));
        // The panel covers 100 to 300 across and 50 to 250 down, so this point lies on it but
        // outside the hero's sprite.
        Assert.Equal(Red, before.Pixel(150, 100));
        Assert.Equal(Red, after.Pixel(200, 150));
        // The effect sits 70 right of and 70 above the centre, at (270, 220) from the bottom,
        // which is row 300 - 220 = 80 in the picture. Red here means the panel still hides it.
        Assert.Equal(Red, after.Pixel(270, 80));
        // The order ends up above the 100 given to SetLayer, which brings the effect in front of
        // the panel.
        Assert.Equal(104, effect.SortingOrder);
        Assert.Equal(Blue, sorted.Pixel(270, 80));
    }

    [WindowFact]
    public void AWalkerMovesAlongItsPathAndItsSpriteFlipsAtTheTurn()
    {
        var soldier = new SceneObject("Soldier");
        SpriteRenderer sprite = soldier.AddComponent<SpriteRenderer>();
        // Red on the left, blue on the right: a flip swaps them.
        sprite.Sprite = PixelSprite(Solid(40, 40, (x, _) => x < 20 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255)));
        PathGim walker = new SceneObject("Path").AddComponent<PathGim>();
        // Three points make two legs, with one animation for each. The whole 200 units take 2
        // seconds, so the walker covers 100 units a second.
        walker.SetData(false, [new(100, 150, 0), new(200, 150, 0), new(300, 150, 0)], 2f, MoveType.Back, [AniType.LeftDown, AniType.RightDown]);
        walker.SetAni(soldier.Transform);

        window.Host.StepSeconds(0.5);
        Screenshot first = Shot("walk-first");
        window.Host.StepSeconds(1.0);
        Screenshot second = Shot("walk-second");

        // After 0.5 seconds the sprite's centre is near x = 150, and after 1.5 seconds near 250.
        // The samples lie 10 pixels either side of it, which leaves room for the extra frame each
        // capture draws.
        Assert.Equal(Red, first.Pixel(140, 150));
        Assert.Equal(Blue, first.Pixel(160, 150));
        Assert.Equal((0, 0, 0), second.Pixel(150, 150)); // it left
        Assert.Equal(Blue, second.Pixel(240, 150));
        Assert.Equal(Red, second.Pixel(260, 150));
    }

    /// <summary>
    /// Builds a 300 x 200 view onto a 1000 x 1000 content with a yellow square in the middle. The
    /// view is activated only once Content is assigned, and the blocks inside are not raycast
    /// targets, so the pointer reaches the view's own Image.
    /// </summary>
    private (MapScrollRect Map, RectTransform Content) Map()
    {
        SceneObject view = TestWindow.Child(window.Root, "Map", new Vector2(300, 200), Vector2.Zero);
        view.SetActive(false);
        view.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 1);
        view.AddComponent<RectMask>();
        RectTransform content = (RectTransform)TestWindow.Child((RectTransform)view.Transform, "Content", new Vector2(1000, 1000), Vector2.Zero).Transform;
        Block(content, "Ground", new Vector2(1000, 1000), Vector2.Zero, new Color(0, 0, 0.3f, 1)).RaycastTarget = false;
        Block(content, "Castle", new Vector2(40, 40), Vector2.Zero, new Color(1, 1, 0, 1)).RaycastTarget = false;
        TestWindow.Child(content, "anchorsPoint", new Vector2(1, 1), Vector2.Zero);
        MapScrollRect map = view.AddComponent<MapScrollRect>();
        map.Content = content;
        view.AddComponent<MapPinchZoom>();
        view.SetActive(true);
        window.Host.StepFrames(2);
        return (map, content);
    }

    /// <summary>
    /// Matches pure yellow exactly, which only the castle has, so the mean column gives its centre
    /// and the count its visible area. X is -1 if none is found.
    /// </summary>
    private static (float X, int Count) YellowColumns(Screenshot shot)
    {
        (float x, _, int count) = shot.Find(p => p == Yellow);
        return (x, count);
    }

    [WindowFact]
    public void TheMapScrollsWithADrag()
    {
        Map();
        (float X, int Count) start = YellowColumns(Shot("map-start"));

        // The press is followed by six moves of 10 units, each in its own frame, 60 in total. The
        // range below accepts a shift from 40 to 62, so part of the drag may be lost.
        Mouse(new Vector2(200, 150), true);
        for (int i = 1; i <= 6; i++)
            Mouse(new Vector2(200 + 10 * i, 150), true);
        (float X, int Count) dragged = YellowColumns(Shot("map-dragged"));

        Assert.InRange(start.X, 198, 202); // the castle starts in the middle
        Assert.InRange(dragged.X - start.X, 40, 62);
        // An equal count shows that the castle was neither scaled nor cut off by the mask.
        Assert.Equal(start.Count, dragged.Count);
    }

    [WindowFact]
    public void TheMapZoomsWithTheWheelAroundThePointer()
    {
        (MapScrollRect map, RectTransform content) = Map();
        (float X, int Count) start = YellowColumns(Shot("zoom-start"));

        // The pointer is set without a step, so that its position and the scroll arrive in the
        // same frame. It rests on the castle's centre, which therefore must not shift.
        World.Current!.Input.SetMouse(new Vector2(200, 150), false);
        World.Current!.Input.AddScroll(new Vector2(0, 2));
        window.Host.Step();
        (float X, int Count) zoomed = YellowColumns(Shot("zoom-in"));

        Assert.Equal(1.2f, content.LocalScale.X, 3);
        // The castle grows from 40 to 48 pixels a side, from 1600 to 2304 in area, a ratio of
        // 1.44; the range allows for edge pixels.
        Assert.InRange(zoomed.Count / (float)start.Count, 1.35f, 1.55f); // 1.2 squared
        Assert.InRange(zoomed.X - start.X, -1.5f, 1.5f); // the point under the pointer stays
        Assert.True(map.IsStartScale);
    }

    [WindowFact]
    public void TheTreeMenuCollapsesABranchAndTheRowsBelowMoveUp()
    {
        // Zero size with anchors at opposite corners of the parent stretches the list over the
        // whole canvas.
        RectTransform list = (RectTransform)TestWindow.Child(window.Root, "List", Vector2.Zero, Vector2.Zero).Transform;
        (list.AnchorMin, list.AnchorMax) = (Vector2.Zero, Vector2.One);
        SceneObject row = TestWindow.Child(window.Root, "Row", new Vector2(300, 46), Vector2.Zero);
        // The row serves as the template handed to the menu as NodeUIItem; being inactive, it does
        // not show in the captures itself.
        row.SetActive(false);
        var rt = (RectTransform)row.Transform;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        Image background = row.AddComponent<Image>();
        NodeUI ui = row.AddComponent<NodeUI>();
        ui.btnArrow = TestWindow.Child(rt, "Arrow", new Vector2(30, 30), new Vector2(120, 0)).AddComponent<Button>();
        ui.btnArrow.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 1);
        TreeMenu menu = TestWindow.Child(window.Root, "Tree", Vector2.Zero, Vector2.Zero).AddComponent<TreeMenu>();
        (menu.NodeUIItem, menu.TreeMenuParent) = (row, list);
        var root = new NodeData(1, "root");
        NodeData first = root.GetChildNode(2, "first");
        first.GetChildNode(3, "first.a");
        root.GetChildNode(4, "second");
        menu.Init(root, 0);
        Color[] colours = [new(0.5f, 0.5f, 0.5f, 1), new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];
        // The rows come in depth-first order: root grey, first red, first.a green, second blue.
        // Colouring them by index lets a pixel tell which row occupies a slot.
        for (int i = 0; i < 4; i++)
            menu.nodeUIs[i].GetComponent<Image>()!.Color = colours[i];
        window.Host.StepFrames(2);
        Screenshot open = Shot("tree-open");

        // The arrow of the second row (first child): rows are 50 apart from 50 below the top.
        var arrow = new Vector2(10 + 150 + 120, TestWindow.Height - 125);
        // Press and release at the same point, in separate frames, make the click. The x is the
        // row's left edge at 10, half its width of 300, and the arrow's offset of 120, so 280.
        Mouse(arrow, true);
        Mouse(arrow, false);
        Screenshot closed = Shot("tree-closed");

        // Column 50 lies on the rows but clear of the arrow, which spans 265 to 295. Green at 175
        // is the child row; once closed, blue moves up from 225 into that slot and leaves black
        // behind.
        Assert.Equal(Green, open.Pixel(50, 175));
        Assert.Equal(Blue, open.Pixel(50, 225));
        Assert.False(first.NodeIsOpen);
        Assert.Equal(Blue, closed.Pixel(50, 175));
        Assert.Equal((0, 0, 0), closed.Pixel(50, 225));
        Assert.Equal(Red, closed.Pixel(50, 125));
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velk.Engine;

namespace Velk.Bench.UI;

/// <summary>
/// Managed UI cost of one headless frame with 1,000 graphics (half images, half texts) under a
/// hovering pointer: layout, raycast and draw-list build. Steady: nothing changes. OneTextChanging:
/// one text changes per frame, keeping its glyph count. OneTextChangingLength: one text changes per
/// frame among values of different glyph counts (the window benchmark's values). Relayout: the
/// screen width changes, so every rectangle lays out again.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    private HeadlessHost host = null!;
    private UISystem ui = null!;
    private readonly List<Text> texts = new();
    private readonly string[] values = { "Gold 100", "Gold 101", "金币金币 102", "Gold 103" };
    private readonly string[] lengthValues = { "Gold 100", "Gold 101", "金币 102", "宝石 103" };
    private int frame;
    private int lengthFrame;
    private int relayouts;

    [Params(1000)]
    public int Elements { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        SceneObject canvasObject = SceneObject.Create<RectTransform>("UICanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = (RectTransform)canvasObject.Transform;
        var texture = new Texture2D("atlas", 8, 8);
        var sprite = Sprite.FromTexture(texture);
        int perPanel = 20;
        for (int p = 0; p < Elements / perPanel; p++)
        {
            RectTransform panel = Rect("panel" + p, root);
            panel.AnchorMin = new Vector2(0, p / (float)(Elements / perPanel));
            panel.AnchorMax = new Vector2(1, (p + 1) / (float)(Elements / perPanel));
            panel.SizeDelta = new Vector2(-20, -2);
            for (int i = 0; i < perPanel; i++)
            {
                RectTransform item = Rect("item" + i, panel);
                item.AnchorMin = new Vector2(i / (float)perPanel, 0);
                item.AnchorMax = new Vector2((i + 1) / (float)perPanel, 1);
                item.SizeDelta = Vector2.Zero;
                if (i % 2 == 0)
                {
                    Image img = item.SceneObject.AddComponent<Image>();
                    img.Sprite = sprite;
                }
                else
                {
                    Text t = item.SceneObject.AddComponent<Text>();
                    t.Value = "Item " + i;
                    t.FontSize = 16;
                    t.RaycastTarget = false;
                    texts.Add(t);
                }
            }
        }
        ui = host.World.UI;
        host.World.Input.SetMouse(new Vector2(565, 975), false);
        host.StepFrames(3);
        Check();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Steady()
    {
        int walks = ui.WalkCount;
        host.Step();
        Check();
        if (ui.WalkCount != walks)
            throw new InvalidOperationException("A frame without changes should not walk the UI.");
    }

    [Benchmark]
    public void OneTextChanging()
    {
        // Each pass over the texts uses the next value, so every call really changes one text.
        texts[frame % texts.Count].Value = values[(frame / texts.Count) & 3];
        frame++;
        StepExpectingWalk();
    }

    [Benchmark]
    public void OneTextChangingLength()
    {
        // From the last text back, so a run after OneTextChanging in one process still changes a text.
        texts[texts.Count - 1 - lengthFrame % texts.Count].Value = lengthValues[(lengthFrame / texts.Count) & 3];
        lengthFrame++;
        StepExpectingWalk();
    }

    [Benchmark]
    public void Relayout()
    {
        host.World.Screen.Width = (relayouts++ & 1) == 0 ? 1081 : 1080;
        StepExpectingWalk();
    }

    private void StepExpectingWalk()
    {
        int walks = ui.WalkCount;
        host.Step();
        Check();
        if (ui.WalkCount == walks)
            throw new InvalidOperationException("A change should have made the UI walk.");
    }

    private void Check()
    {
        if (ui.DrawList.GraphicCount != Elements)
            throw new InvalidOperationException($"Expected {Elements} graphics drawn, got {ui.DrawList.GraphicCount}.");
        if (!ui.EventSystem.IsPointerOverSceneObject())
            throw new InvalidOperationException("The pointer should be over an image.");
    }

    private static RectTransform Rect(string name, Transform parent)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        return rt;
    }
}

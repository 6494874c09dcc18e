/*
 * Exercises MapScrollRect, with MapPinchZoom added where wheel or fingers are needed, by feeding
 * simulated input and frames through WidgetWorld and reading back the content's scale and
 * position. Map builds the view, activates it and runs one frame; Target adds a child to aim at.
 * The tests then act and step frames, because springs, moves and zooms take several of them. On
 * the screen the view covers x 200 to 800 and y 200 to 600, and the content starts centred at
 * (500, 400).
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

/// <summary>A 600 x 400 map view in the middle of the screen over a 2000 x 2000 content, at 60 frames a second.</summary>
public sealed class MapScrollRectTests : IDisposable
{
    private readonly WidgetWorld world = new();

    public void Dispose() => world.Dispose();

    private (MapScrollRect Map, RectTransform Content) Map(bool withAnchor = true)
    {
        // The view stays inactive while it is put together, so the map component first becomes
        // active with its content, visual area and anchor child in place.
        RectTransform view = world.Rect("Map", new Vector2(600, 400), active: false);
        view.SceneObject.AddComponent<Image>(); // takes the pointer
        RectTransform content = world.Rect("Content", new Vector2(2000, 2000), parent: view);
        if (withAnchor)
            world.Rect("anchorsPoint", new Vector2(1, 1), parent: content);
        MapScrollRect map = view.SceneObject.AddComponent<MapScrollRect>();
        map.Content = content;
        map.visualArea = view;
        view.SceneObject.SetActive(true);
        world.Host.Step();
        return (map, content);
    }

    /// <summary>
    /// The pivot decides which point of the 50 x 50 target lies at the position, measured from the
    /// content's centre: with a zero pivot it is the lower left corner, with (0.5, 0.5) the middle.
    /// </summary>
    private RectTransform Target(RectTransform content, Vector2 position, Vector2 pivot)
    {
        RectTransform target = world.Rect("Target", new Vector2(50, 50), parent: content);
        target.Pivot = pivot;
        target.AnchoredPosition = position;
        return target;
    }

    /// <summary>
    /// The spring moves 0.025 a frame and clamps its last step: 0.93 goes to 0.955 and 0.98, and
    /// then to 1 because 1.005 would pass the limit.
    /// </summary>
    [Theory]
    [InlineData(2.1f, new[] { 2.075f, 2.05f, 2.025f, 2f })]
    [InlineData(0.93f, new[] { 0.955f, 0.98f, 1f })]
    public void AScaleOutOfRangeSpringsBackAStepAFrameAndLandsOnTheLimit(float start, float[] expected)
    {
        (MapScrollRect map, RectTransform content) = Map();
        var steps = new List<Vector3>();
        map._zoomCallBack = s => steps.Add(s);
        map.GetTargetPos(new Vector2(700, 500), new Vector2(500, 500));
        Vector3 anchorAt = map.anchorsPoint!.Position;

        content.LocalScale = new Vector3(start, start, start);
        // More frames run than the spring needs, so a callback after landing would show up as a
        // surplus step.
        world.Host.StepFrames(10);

        Assert.Equal(expected.Length, steps.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], steps[i].X, 4);
        // The last step is compared without tolerance, because the spring must land on the limit
        // itself and not merely near it.
        Assert.Equal(new Vector3(expected[^1]), steps[^1]);
        Assert.Equal(new Vector3(expected[^1]), content.LocalScale);
        Assert.False(map.IsInitScale);
        Assert.True(Vector3.Distance(anchorAt, map.anchorsPoint.Position) < 0.01f, "the anchor stays where the gesture started");
    }

    /// <summary>
    /// While the spring runs IsInitScale is true; a scale set back inside the limits must clear it,
    /// or the drag that follows would not scroll.
    /// </summary>
    [Fact]
    public void APinchBackIntoRangeEndsTheSpringSoTheMapDragsAgain()
    {
        (MapScrollRect map, RectTransform content) = Map();
        map.GetTargetPos(new Vector2(700, 500), new Vector2(500, 500));
        // One frame takes 2.15 only a step towards 2, so the spring is still under way at the next
        // check.
        content.LocalScale = new Vector3(2.15f);
        world.Host.Step();
        Assert.True(map.IsInitScale);

        content.LocalScale = new Vector3(1.5f);
        world.Host.Step();
        float before = content.Position.X;
        world.Drag(new Vector2(500, 400), new Vector2(650, 400), release: false);

        Assert.False(map.IsInitScale);
        Assert.True(content.Position.X - before > 100, "the drag moves the content");
    }

    /// <summary>
    /// The visible area reaches 300 to each side of the content's centre and the target is 50 wide
    /// from its left edge. At 250.5 its right edge is at 300.5, so the content shifts by -0.5; at
    /// -301 the left edge is 1 outside, so it shifts by +1.
    /// </summary>
    [Theory]
    [InlineData(-200f, 0f)]     // well inside the visible area
    [InlineData(250.5f, -0.5f)] // sticking out 0.5 to the right
    [InlineData(-301f, 1f)]     // sticking out 1 to the left
    public void ATargetMovesJustIntoTheVisibleArea(float x, float expectedShift)
    {
        (MapScrollRect map, RectTransform content) = Map();
        RectTransform target = Target(content, new Vector2(x, 0), Vector2.Zero);
        world.Host.Step();
        float before = content.Position.X;
        int ended = 0;

        map.MoveToTarget(target, () => ended++);

        // With nothing to move the end callback runs inside MoveToTarget itself; otherwise it
        // waits for the move to finish.
        Assert.Equal(expectedShift == 0 ? 1 : 0, ended);
        world.Host.StepSeconds(map.times[0] / 2);
        // Halfway through times[0] the content must be strictly between start and end, which rules
        // out a jump.
        if (expectedShift != 0)
            Assert.InRange(Math.Abs(content.Position.X - before), 0.01f, Math.Abs(expectedShift) - 0.01f);
        world.Host.StepSeconds(map.times[0] / 2 + 0.05);
        Assert.Equal(before + expectedShift, content.Position.X, 3);
        Assert.Equal(1, ended);
        Assert.False(map.Horizontal || map.Vertical);
    }

    /// <summary>
    /// The missing anchor is noticed during the activation and first frame inside Map, so the
    /// result can be checked without further steps.
    /// </summary>
    [Fact]
    public void WithoutAnAnchorChildTheViewLogsAndTurnsItselfOff()
    {
        (MapScrollRect map, _) = Map(withAnchor: false);

        Assert.Contains("请设置锚点", world.Log.Messages);
        Assert.False(map.Enabled);
    }

    /// <summary>
    /// At scale 1 the target lies at (800, 600). At scale 2 its offset from the content's centre
    /// doubles to (600, 400), so the content has to travel to (-100, 0) to bring it to the view's
    /// middle at (500, 400).
    /// </summary>
    [Fact]
    public void ALookAtZoomsTheTargetToTheMiddleAndItsUndoingGoesBack()
    {
        (MapScrollRect map, RectTransform content) = Map();
        RectTransform target = Target(content, new Vector2(300, 200), new Vector2(0.5f, 0.5f));
        world.Host.Step();
        Vector3 startPosition = content.Position;

        map.LookAt(target);
        world.Host.StepSeconds(map.times[1] + 0.3);

        Assert.Equal(new Vector3(map.MaxScale), content.LocalScale);
        Assert.True(Vector2.Distance(new Vector2(500, 400), new Vector2(target.Position.X, target.Position.Y)) < 1, $"target at {target.Position}");

        map.UnLookAt();
        world.Host.StepSeconds(map.times[1] + 0.05);
        Assert.Equal(Vector3.One, content.LocalScale);
        Assert.True(Vector3.Distance(startPosition, content.Position) < 0.01f);
        world.Drag(new Vector2(500, 400), new Vector2(650, 400), release: false);
        Assert.True(content.Position.X - startPosition.X > 100, "a drag scrolls again");
    }

    /// <summary>
    /// Either input must end the look-at and carry on from the zoomed state: the wheel takes the
    /// scale from 2 to 1.8, while the drag scrolls and leaves the scale at 2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADragOrTheWheelWhileZoomedOntoATargetTakesTheMapFromThere(bool wheel)
    {
        (MapScrollRect map, RectTransform content) = Map();
        map.SceneObject.AddComponent<MapPinchZoom>();
        RectTransform target = Target(content, new Vector2(300, 200), new Vector2(0.5f, 0.5f));
        world.Host.Step();
        map.LookAt(target);
        world.Host.StepSeconds(map.times[1] + 0.3);
        Vector3 zoomed = content.Position;

        if (wheel)
        {
            World.Current!.Input.SetMouse(new Vector2(500, 400), false);
            World.Current!.Input.AddScroll(new Vector2(0, -1));
            world.Host.Step();
            Assert.Equal(map.MaxScale * 0.9f, content.LocalScale.X, 3);
        }
        else
        {
            world.Drag(new Vector2(500, 400), new Vector2(650, 400), release: false);
            Assert.True(content.Position.X - zoomed.X > 100, "the drag scrolls the zoomed map");
            Assert.Equal(map.MaxScale, content.LocalScale.X, 3);
        }
        Assert.False(map.IsLookAt);
    }

    [Fact]
    public void TheWheelZoomsAroundThePointerUpToTheToleranceAndSpringsBack()
    {
        (MapScrollRect map, RectTransform content) = Map();
        map.SceneObject.AddComponent<MapPinchZoom>();
        // The pointer is away from the middle on purpose: a zoom about the content's centre would
        // carry the point under it to (610, 455), far beyond the tolerance below.
        var pointer = new Vector2(600, 450);
        World.Current!.Input.SetMouse(pointer, false);
        world.Host.Step();
        Vector3 underPointer = content.InverseTransformPoint(new Vector3(pointer, 0));

        World.Current!.Input.AddScroll(new Vector2(0, 1));
        world.Host.Step();

        Assert.Equal(1.1f, content.LocalScale.X, 4);
        // A notch up acts like two fingers moving 10 percent further apart, so the stored finger
        // distance grows along with the scale.
        Assert.Equal(map.distance * 1.1f, map.NewDistance, 3);
        Vector3 nowAt = content.TransformPoint(underPointer);
        Assert.True(Vector2.Distance(pointer, new Vector2(nowAt.X, nowAt.Y)) < 0.05f, $"the map point under the pointer moved to {nowAt}");

        // Eight notches of 1.1 already give 2.14, so twenty press hard against the tolerance above
        // MaxScale, which is checked after each one.
        for (int i = 0; i < 20; i++)
        {
            World.Current!.Input.AddScroll(new Vector2(0, 1));
            world.Host.Step();
            Assert.True(content.LocalScale.X <= map.MaxScaleOffces + 1e-4f);
        }
        world.Host.StepFrames(20);
        Assert.Equal(map.MaxScale, content.LocalScale.X);
    }

    /// <summary>
    /// The fingers start 100 apart and each moves 3 outwards in ten frames, ending 160 apart, which
    /// gives a scale of 160 / 100 = 1.6. Their midpoint stays on the content's centre, so the
    /// position should hold.
    /// </summary>
    [Fact]
    public void TwoFingersPinchTheScaleWithoutScrolling()
    {
        (MapScrollRect map, RectTransform content) = Map();
        map.SceneObject.AddComponent<MapPinchZoom>();
        Vector3 before = content.Position;

        // The second touch is set before Mouse runs the frame, so both fingers arrive together and
        // no one-finger drag begins first.
        World.Current!.Input.SetSimulatedTouch(1, new Vector2(550, 400));
        world.Mouse(new Vector2(450, 400), true);
        for (int i = 1; i <= 10; i++)
        {
            World.Current!.Input.SetSimulatedTouch(1, new Vector2(550 + 3 * i, 400));
            world.Mouse(new Vector2(450 - 3 * i, 400), true);
        }

        Assert.Equal(160, map.NewDistance, 3);
        Assert.Equal(1.6f, content.LocalScale.X, 3);
        Assert.True(Vector3.Distance(before, content.Position) < 0.5f, "the pinch about the middle keeps the content in place");
        World.Current!.Input.ReleaseSimulatedTouch(1);
        world.Mouse(new Vector2(420, 400), false);
    }
}

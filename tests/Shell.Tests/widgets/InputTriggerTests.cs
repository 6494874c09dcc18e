/*
 * Drives the pointer triggers and listeners with a simulated mouse and compares the callbacks they
 * raise, in order, with an expected list. On builds the target and lays it out, the test installs
 * handlers that write to the shared events list, and then Press, Mouse or Drag plays the gesture.
 * Handlers must be installed before the gesture, since the list holds only what they heard.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

/// <summary>Gestures on a 200 x 200 image in the middle of the screen, with the mouse, at 20 frames a second.</summary>
public sealed class InputTriggerTests : IDisposable
{
    private static readonly Vector2 Centre = new(500, 400);

    private readonly WidgetWorld world = new(frameSeconds: 0.05);
    private readonly List<string> events = new();

    public void Dispose() => world.Dispose();

    private T On<T>() where T : Behaviour, new()
    {
        RectTransform target = world.Rect("Target", new Vector2(200, 200));
        target.SceneObject.AddComponent<Image>();
        T trigger = target.SceneObject.AddComponent<T>();
        world.Host.Step(); // pointers find what the last frame's layout placed
        return trigger;
    }

    /// <summary>Presses in the middle, holds for <paramref name="seconds"/>, releases, then waits a second.</summary>
    private void Press(double seconds)
    {
        world.Mouse(Centre, true);
        // The press takes a frame of its own, so one frame's 0.05 s comes off the hold; the wait
        // after the release gives a late event time to show up.
        world.Host.StepSeconds(seconds - 0.05);
        world.Mouse(Centre, false);
        world.Host.StepSeconds(1);
    }

    [Fact]
    public void ALongPressFiresOnceAndATapNeverBecomesOne()
    {
        LongPressEventTrigger trigger = On<LongPressEventTrigger>();
        // The invariant culture keeps the decimal point a dot, so the text compares equal on any
        // machine.
        trigger.onLongPress.AddListener(() => events.Add("long after " + (world.Host.World.Time.Time - trigger.timePressStarted).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));

        Press(0.8);
        Assert.Equal(["long after 0.75"], events); // the first frame past 0.7 s

        events.Clear();
        Press(0.1); // the mouse stays over the object after the release
        // Press waits a second after the release, longer than the 0.7 s limit, so a timer still
        // running would have fired by now.
        Assert.Empty(events);
    }

    [Theory]
    [InlineData(0.1, "up click")]
    [InlineData(0.3, "down up click")]
    [InlineData(1.0, "down long up")]
    public void APressIsATapAHeldTapOrALongPressByItsLength(double seconds, string expected)
    {
        // Down is held back at first: a 0.1 s tap ends without it, while a 0.3 s press has
        // reported it. Once the long press fires, the release gives up but no click.
        LongPressOrClickEventTrigger trigger = On<LongPressOrClickEventTrigger>();
        trigger.onDown.AddListener(() => events.Add("down"));
        trigger.onLongPress.AddListener(() => events.Add("long"));
        trigger.onUp.AddListener(() => events.Add("up"));
        trigger.onClick.AddListener(() => events.Add("click"));

        Press(seconds);

        Assert.Equal(expected, string.Join(' ', events));
    }

    [Theory]
    [InlineData(0f, 11f, "click")]     // under the threshold: the press stays a click
    [InlineData(-10f, 17.3205f, "(0, -1)")] // 20 px up and left, 30 degrees from up: still up
    [InlineData(-20f, 0f, "(-1, 0)")]
    [InlineData(20f, 5f, "(1, 0)")]
    [InlineData(3f, -20f, "(0, 1)")]
    public void ASwipeReportsOneOfFourStepsAndNoClick(float dx, float dy, string expected)
    {
        // Y is reported with its sign turned: a swipe up gives -1 and one down gives 1, while X
        // keeps its sign. The larger component picks the axis, so (20, 5) is a plain step right.
        DragDirEventTrigger trigger = On<DragDirEventTrigger>();
        trigger.onDrag = v => events.Add(v.ToString());
        trigger.onClick = () => events.Add("click");

        world.Drag(Centre, Centre + new Vector2(dx, dy));

        Assert.Equal([expected], events);
    }

    [Fact]
    public void MovingOnInTheSamePressReportsNothingMore()
    {
        DragDirEventTrigger trigger = On<DragDirEventTrigger>();
        trigger.onDrag = v => events.Add(v.ToString());

        world.Drag(Centre, Centre + new Vector2(-20, 0), release: false);
        // This drag starts where the first one stopped with the button still down, so both are one
        // press; the 80 px upwards must not add a second step.
        world.Drag(Centre + new Vector2(-20, 0), Centre + new Vector2(-20, -80));

        Assert.Equal(["(-1, 0)"], events);
    }

    [Fact]
    public void APressWithoutASwipeIsAClick()
    {
        DragDirEventTrigger trigger = On<DragDirEventTrigger>();
        trigger.onClick = () => events.Add("click");

        Press(0.1);

        Assert.Equal(["click"], events);
    }

    [Fact]
    public void TheClickOfAPressThatDraggedIsSwallowedAndTheNextClickIsNot()
    {
        DragEventListener listener = DragEventListener.Get(On<Image>().SceneObject, "card 7");
        listener.onBeginDrag = _ => events.Add("begin");
        listener.onEndDrag = _ => events.Add("end");
        listener.onClick = _ => events.Add("click");

        // The 60 px drag ends inside the image, which reaches 100 px from its middle, so the
        // release is still over the pressed object and could count as a click.
        world.Drag(Centre, Centre + new Vector2(60, 0));
        Assert.Equal(["begin", "end"], events);

        world.Mouse(Centre, true);
        world.Mouse(Centre, false);
        Assert.Equal(["begin", "end", "click"], events);
        // A second Get finds the listener already there and only replaces its arg.
        Assert.Same(listener, DragEventListener.Get(listener.SceneObject, "card 8"));
        Assert.Equal("card 8", listener.arg);
    }

    [Fact]
    public void EventListenerIsAddedOnceAndForwardsWhatIsInstalled()
    {
        Image image = On<Image>();
        EventListener listener = EventListener.Get(image);
        listener.onEnter = _ => events.Add("enter");
        listener.onDown = _ => events.Add("down");
        listener.onUp = _ => events.Add("up");
        listener.onClick = d => events.Add("click " + d.Position.X);

        world.Mouse(Centre, true);
        world.Mouse(Centre, false);
        // Leaving the image has no handler installed, so it adds nothing to the list.
        world.Mouse(new Vector2(10, 10), false);

        Assert.Same(listener, EventListener.Get(image.SceneObject));
        Assert.Equal(["enter", "down", "up", "click 500"], events);
    }
}

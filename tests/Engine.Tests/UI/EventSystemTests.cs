/*
 * Drives the pointer event system with simulated mouse and touch input and compares the exact
 * order of callbacks. Small handler behaviours append "event:object" entries to one list shared by
 * the objects of a test, so the order across objects is checked too. Input is set first and turned
 * into events by the next host step; `UIFixture.Mouse` does both. Objects sit around the screen
 * centre (500, 400), so an anchored position of (-100, 0) means the pixel (400, 400).
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Writes every event it receives, with its object's name, into a shared log.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// `Target` replaces this list with the test's shared one right after adding the component,
        /// before a frame can log anything.
        /// </summary>
        public List<string> Log { get; set; } = new();

        private void Add(string e) => Log.Add(e + ":" + SceneObject.Name);

        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) => Add("click");
        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnBeginDrag(PointerEventData d) => Add("begin");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("end");
        public void OnDrop(PointerEventData d) => Add("drop");
    }

    /// <summary>
    /// The image gives the raycast something to hit, and the recorder on the same object receives
    /// what the hit produces. Targets made later under the same parent lie on top.
    /// </summary>
    private static Recorder Target(UIFixture ui, string name, Vector2 size, Vector2 pos, List<string> log, Transform? parent = null)
    {
        Image img = ui.Add<Image>(name, size, pos, parent);
        Recorder r = img.SceneObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void TheTopmostGraphicWinsByHierarchyThenCanvasOrder()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Target(ui, "back", new Vector2(200, 200), Vector2.Zero, log);
        Target(ui, "front", new Vector2(100, 100), Vector2.Zero, log);
        ui.Host.Step();
        ui.Mouse(500, 400, true);
        ui.Mouse(500, 400, false);
        Assert.Equal(new[] { "enter:front", "down:front", "up:front", "click:front" }, log);

        // A canvas sorted above takes the pointer even though it was created first... here: after.
        log.Clear();
        SceneObject overlayObject = SceneObject.Create<RectTransform>("overlay");
        Canvas overlay = overlayObject.AddComponent<Canvas>();
        overlayObject.AddComponent<GraphicRaycaster>();
        // The overlay's target also covers the centre, so only the sorting order decides. At -1 it
        // lies beneath the fixture's canvas although it was created later.
        overlay.SortingOrder = -1;
        Target(ui, "below", new Vector2(300, 300), Vector2.Zero, log, overlayObject.Transform);
        ui.Host.Step();
        ui.Mouse(500, 400, true);
        ui.Mouse(500, 400, false);
        // No "enter" this time: the pointer never left "front", so only the press and release are
        // new.
        Assert.Equal(new[] { "down:front", "up:front", "click:front" }, log);

        // Cleared before the step, so the exit and enter caused by the new order are recorded in
        // whichever frame they are raised.
        log.Clear();
        overlay.SortingOrder = 1;
        ui.Host.Step();
        ui.Mouse(501, 400, true);
        ui.Mouse(501, 400, false);
        Assert.Equal(new[] { "exit:front", "enter:below", "down:below", "up:below", "click:below" }, log);
    }

    [Fact]
    public void AClickNeedsTheReleaseOverThePressedObject()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Target(ui, "a", new Vector2(100, 100), new Vector2(-100, 0), log);
        Target(ui, "b", new Vector2(100, 100), new Vector2(100, 0), log);
        ui.Host.Step();
        ui.Mouse(400, 400, true);
        // One move with the button held leaves "a", enters "b" and passes the drag threshold, so
        // all four events fall in this frame.
        ui.Mouse(600, 400, true);
        ui.Mouse(600, 400, false);
        // The release goes to the pressed "a" without a click, because the pointer is over "b".
        // "b" gets the drop, and the drag's owner hears of the end last, after the drop.
        Assert.Equal(new[] { "enter:a", "down:a", "exit:a", "enter:b", "begin:a", "drag:a", "up:a", "drop:b", "end:a" }, log);
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    public void ADragBeginsOnlyPastTheThreshold(float distance, bool drags)
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Target(ui, "a", new Vector2(200, 200), Vector2.Zero, log);
        ui.Host.Step();
        ui.Mouse(500, 400, true);
        ui.Mouse(500 + distance, 400, true);
        ui.Mouse(500 + distance, 400, false);
        string[] expected = drags
            ? new[] { "enter:a", "down:a", "begin:a", "drag:a", "up:a", "click:a", "drop:a", "end:a" }
            : new[] { "enter:a", "down:a", "up:a", "click:a" };
        Assert.Equal(expected, log);
    }

    [Fact]
    public void ADragStartedByAParentCancelsTheChildsClick()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        // The list has no graphic, so the raycast finds only the item; the drag reaches the list
        // by climbing to the nearest ancestor that handles drags.
        RectTransform list = UIFixture.Rect("list", ui.Root, new Vector2(300, 300));
        list.SceneObject.AddComponent<DragOnly>().Log = log;
        ui.Add<Image>("item", new Vector2(100, 100), parent: list).SceneObject.AddComponent<PressOnly>().Log = log;
        ui.Host.Step();
        ui.Mouse(500, 400, true);
        // The item reaches from y 350 to 450, so 430 is still over it. Only the parent's drag can
        // be the reason that no click follows.
        ui.Mouse(500, 430, true);
        ui.Mouse(500, 430, false);
        // The item gets its "up" as soon as the list's drag begins, before the first "drag", and
        // the real release then brings only "end".
        Assert.Equal(new[] { "enter:item", "down:item", "begin:list", "up:item", "drag:list", "end:list" }, log);
    }

    /// <summary>
    /// Has no drag handlers, so a drag that starts on it must look for one further up the
    /// hierarchy.
    /// </summary>
    private sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler
    {
        public List<string> Log { get; set; } = new();
        public void OnPointerDown(PointerEventData d) => Log.Add("down:" + SceneObject.Name);
        public void OnPointerUp(PointerEventData d) => Log.Add("up:" + SceneObject.Name);
        public void OnPointerClick(PointerEventData d) => Log.Add("click:" + SceneObject.Name);
        public void OnPointerEnter(PointerEventData d) => Log.Add("enter:" + SceneObject.Name);
    }

    /// <summary>
    /// Has no pointer handlers, so nothing but the drag itself shows up under its object's name.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = new();
        public void OnBeginDrag(PointerEventData d) => Log.Add("begin:" + SceneObject.Name);
        public void OnDrag(PointerEventData d) => Log.Add("drag:" + SceneObject.Name);
        public void OnEndDrag(PointerEventData d) => Log.Add("end:" + SceneObject.Name);
    }

    [Fact]
    public void EnterAndExitFollowThePointerWithoutAPress()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Recorder parent = Target(ui, "panel", new Vector2(400, 400), Vector2.Zero, log);
        // The icon covers x 475 to 525 inside the panel's 300 to 700, so the moves below go panel,
        // icon, panel, outside.
        Target(ui, "icon", new Vector2(50, 50), Vector2.Zero, log, parent.Transform);
        ui.Host.Step();
        ui.Mouse(350, 400, false);
        ui.Mouse(500, 400, false);
        ui.Mouse(360, 400, false);
        ui.Mouse(100, 400, false);
        // Moving onto a child does not exit its parent, and coming back does not enter it again:
        // the panel has one enter and one exit in all.
        Assert.Equal(new[] { "enter:panel", "enter:icon", "exit:icon", "exit:panel" }, log);
    }

    [Fact]
    public void GraphicsThatAreNotRaycastTargetsLetThePointerThrough()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Target(ui, "button", new Vector2(100, 100), Vector2.Zero, log);
        // Added after the button at the same place and size, so it would take the click if it were
        // a raycast target.
        ui.Add<Image>("decoration", new Vector2(100, 100)).RaycastTarget = false;
        ui.Host.Step();
        ui.Mouse(500, 400, true);
        ui.Mouse(500, 400, false);
        Assert.Contains("click:button", log);
    }

    [Fact]
    public void ASecondSimulatedTouchIsItsOwnPointer()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Target(ui, "a", new Vector2(100, 100), new Vector2(-200, 0), log);
        Target(ui, "b", new Vector2(100, 100), new Vector2(200, 0), log);
        ui.Host.Step();
        // Both pointers go down in the same frame: the mouse over "a" at x 300, the touch over "b"
        // at x 700.
        ui.Host.World.Input.SetMouse(new Vector2(300, 400), true);
        ui.Host.World.Input.SetSimulatedTouch(1, new Vector2(700, 400));
        ui.Host.Step();
        // The held mouse counts as a touch as well, which makes two.
        Assert.Equal(2, Input.TouchCount);
        ui.Host.World.Input.ReleaseSimulatedTouch(1);
        ui.Host.Step();
        // A lifted touch has no position left, so "b" gets an exit after its click. "a" is still
        // held by the mouse and hears nothing.
        Assert.Equal(new[] { "enter:a", "down:a", "enter:b", "down:b", "up:b", "click:b", "exit:b" }, log);
    }

    [Fact]
    public void AButtonClicksAndASliderFollowsThePointer()
    {
        using var ui = new UIFixture();
        Button button = ui.Add<Image>("button", new Vector2(100, 50), new Vector2(0, 200)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        RectTransform sliderRect = UIFixture.Rect("slider", ui.Root, new Vector2(400, 20));
        // Without a graphic the slider's rectangle could not be hit by the raycast.
        sliderRect.SceneObject.AddComponent<Image>();
        Slider slider = sliderRect.SceneObject.AddComponent<Slider>();
        RectTransform fill = UIFixture.Rect("fill", sliderRect, Vector2.Zero);
        slider.FillRect = fill;
        ui.Host.Step();

        ui.Mouse(500, 600, true);
        ui.Mouse(500, 600, false);
        Assert.Equal(1, clicks);

        ui.Mouse(400, 400, true);
        // The slider spans x 300 to 700, so a press at 400 jumps to (400 - 300) / 400 = 0.25
        // without any drag.
        Assert.Equal(0.25f, slider.Value, 3);
        ui.Mouse(650, 400, true);
        ui.Mouse(650, 400, false);
        Assert.Equal(0.875f, slider.Value, 3);
        // The fill is sized through its anchor: (650 - 300) / 400 = 0.875 of the slider's width,
        // at full height.
        Assert.Equal(new Vector2(0.875f, 1), fill.AnchorMax);
        button.Interactable = false;
        ui.Mouse(500, 600, true);
        ui.Mouse(500, 600, false);
        // Still 1: a button that is not interactable ignores a full press and release.
        Assert.Equal(1, clicks);
    }

    /// <summary>Counts clicks and keeps the click count of the last one.</summary>
    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public List<int> ClickCounts { get; } = new();

        public void OnPointerClick(PointerEventData d) => ClickCounts.Add(d.ClickCount);
    }

    /// <summary>
    /// Each row holds the way input is fed in, the button states in order within one frame, and the
    /// click count expected for each click.
    /// </summary>
    public static TheoryData<string, bool[], int[]> EdgesWithinOneFrame => new()
    {
        // A touchpad tap or xdotool click: press and release between two frames.
        { "reported", [true, false], [1] },
        { "state", [true, false], [1] },
        // A double click within one frame: two clicks, the second counted as such.
        { "reported", [true, false, true, false], [1, 2] },
        // Released and pressed again between frames: the click ends, a new press is held.
        { "reported", [true, false, true], [1] },
    };

    [Theory]
    [MemberData(nameof(EdgesWithinOneFrame))]
    public void PressesAndReleasesBetweenTwoFramesAreEachHandled(string form, bool[] edges, int[] clickCounts)
    {
        using var ui = new UIFixture();
        ClickCounter counter = ui.Add<Image>("button", new Vector2(100, 100)).SceneObject.AddComponent<ClickCounter>();
        // Puts the pointer over the button first, because `ReportMouseButton` carries no position.
        ui.Mouse(500, 400, false);

        foreach (bool down in edges)
        {
            if (form == "state")
                ui.Host.World.Input.SetMouse(new Vector2(500, 400), down);
            else
                ui.Host.World.Input.ReportMouseButton(0, down);
        }
        ui.Host.Step();

        Assert.Equal(clickCounts, counter.ClickCounts);
        // Down and up both hold for this frame, since each edge occurred in it, while the held
        // state follows the last edge alone.
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(edges[^1], Input.GetMouseButton(0));
        // A frame without new input: the edges expire after one frame and no click is handled
        // twice.
        ui.Host.Step();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
        Assert.Equal(clickCounts, counter.ClickCounts);
    }
}

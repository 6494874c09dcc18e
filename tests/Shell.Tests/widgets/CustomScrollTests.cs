/*
 * Steps a CustomScroll frame by frame and records which of its four callbacks run as the drag,
 * zoom and lock switches change.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

public sealed class CustomScrollTests : IDisposable
{
    private readonly WidgetWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheInstalledCallbacksRunEachFrameInOrderUnlessLockedOrSwitchedOff()
    {
        RectTransform view = world.Rect("Scroll", new Vector2(300, 300));
        CustomScroll scroll = view.SceneObject.AddComponent<CustomScroll>();
        var calls = new List<string>();
        scroll.DragAction = () => calls.Add("drag");
        scroll.ZoomAction = () => calls.Add("zoom");
        scroll.UpdateAction = () => calls.Add("update");
        scroll.BGMoveAction = () => calls.Add("background");

        world.Host.Step();
        Assert.Equal(["drag", "zoom", "update", "background"], calls);

        calls.Clear();
        (scroll.EnableDrag, scroll.EnableZoom) = (false, false);
        world.Host.Step();
        Assert.Equal(["update", "background"], calls);
        // EnableDrag also drives both scroll axes: off here, and on again below even while the
        // view is locked.
        Assert.False(scroll.Horizontal || scroll.Vertical);

        calls.Clear();
        scroll.IsLock = true;
        // Drag is switched back on so that its absence from the next frame comes from the lock,
        // which stops update too but not the background.
        scroll.EnableDrag = true;
        world.Host.Step();
        Assert.Equal(["background"], calls);
        Assert.True(scroll.Horizontal && scroll.Vertical);
        // No UI manager here: the canvas has no scaler, so the screen's own width is the reference.
        Assert.Equal(new Vector2(1000, 800), scroll.screenSize);
    }
}

/*
 * Follows one selected object through a press, a held navigation key and a press elsewhere, and
 * checks the whole log at the end. The log's order therefore also fixes the order within a frame:
 * pointer and navigation events come before that frame's "update".
 */
using System.Numerics;

namespace Velk.Engine.Tests.UI;

public class SelectionTests
{
    private sealed class Selectee : Behaviour, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, IPointerMoveHandler
    {
        public List<string> Log { get; } = new();
        public void OnSelect(BaseEventData d) => Log.Add("select");
        public void OnDeselect(BaseEventData d) => Log.Add("deselect");
        public void OnUpdateSelected(BaseEventData d) => Log.Add("update");
        public void OnMove(AxisEventData d) => Log.Add("move:" + d.MoveDir);
        public void OnPointerMove(PointerEventData d) => Log.Add("pointermove");
    }

    [Fact]
    public void APressSelectsTheSelectedObjectGetsUpdatesAndNavigation()
    {
        using var ui = new UIFixture();
        Selectee a = ui.Add<Image>("a", new Vector2(100, 100), new Vector2(-100, 0)).SceneObject.AddComponent<Selectee>();
        ui.Add<Image>("empty", new Vector2(100, 100), new Vector2(100, 0));
        ui.Host.Step();

        ui.Mouse(400, 400, true);
        // Released 5 pixels away, which gives the one "pointermove".
        ui.Mouse(405, 400, false);
        ui.Host.World.Input.SetNavigation(new Vector2(0, -1));
        ui.Host.Step();
        ui.Host.Step(); // a held key moves once
        ui.Host.World.Input.SetNavigation(Vector2.Zero);
        // "empty" has no select handler, so pressing it clears the selection; the deselected
        // object gets no "update" in that frame.
        ui.Mouse(600, 400, true);
        ui.Mouse(600, 400, false);

        Assert.Equal(new[] { "select", "update", "pointermove", "update", "move:Down", "update", "update", "deselect" }, a.Log);
        Assert.Null(ui.UI.EventSystem.CurrentSelected);
    }
}

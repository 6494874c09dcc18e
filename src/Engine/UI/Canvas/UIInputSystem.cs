namespace Velk.Engine;

/// <summary>
/// The UI's part of the input phase: after the window has written its events, the input of the
/// frame is committed and the event system turns it into pointer events, one step per change of
/// a mouse button (a click within one frame is a press, then a release). Raycasts hit the layout
/// of the last walk, which is what the player saw when pressing; the layout is walked once per
/// frame, in the draw phase.
/// </summary>
internal sealed class UIInputSystem : IFrameSystem
{
    private readonly UISystem ui;

    public UIInputSystem(UISystem ui)
    {
        this.ui = ui;
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.PointerEvents;

    public void Tick(World world)
    {
        world.Input.CommitFrame();
        ui.EventSystem.Process();
        while (world.Input.CommitNextStep())
            ui.EventSystem.ProcessMouseStep();
    }
}

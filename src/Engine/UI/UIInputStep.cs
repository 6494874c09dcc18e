namespace Velk.Engine;

/// <summary>Step 1 of the frame: the platform's own events first, then input into pointer events.</summary>
internal sealed class UIInputStep : IPlatformEvents
{
    private readonly IPlatformEvents? inner;
    private readonly UISystem system;

    public UIInputStep(IPlatformEvents? inner, UISystem system)
    {
        this.inner = inner;
        this.system = system;
    }

    public void PollEvents(World world)
    {
        inner?.PollEvents(world);
        Input.CommitFrame();
        system.UpdateLayout();
        system.EventSystem.Process();
    }
}

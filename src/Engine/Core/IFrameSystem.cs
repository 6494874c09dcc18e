namespace Velk.Engine;

/// <summary>
/// An engine system that runs once per frame, at its named place (<see cref="SystemOrder"/>),
/// which also gives its phase (<see cref="FramePhase.Input"/>, <see cref="FramePhase.Systems"/>
/// or <see cref="FramePhase.Draw"/>); the world reads it once, when the system is added.
/// </summary>
public interface IFrameSystem
{
    SystemSlot Slot { get; }

    void Tick(World world);
}

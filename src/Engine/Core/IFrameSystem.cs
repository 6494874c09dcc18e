namespace Velk.Engine;

/// <summary>
/// An engine system that runs once per frame. It declares its phase (<see cref="FramePhase.Input"/>,
/// <see cref="FramePhase.Systems"/> or <see cref="FramePhase.Draw"/>) and its order inside it
/// (see <see cref="SystemOrder"/>); the world reads both once, when the system is added.
/// </summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    int Order { get; }

    void Tick(World world);
}

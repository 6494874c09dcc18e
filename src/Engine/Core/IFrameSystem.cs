namespace Velk.Engine;

/// <summary>An engine system that runs once per frame at a fixed point of the frame.</summary>
public interface IFrameSystem
{
    void Tick(World world);
}

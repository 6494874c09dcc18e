namespace Velk.Engine;

/// <summary>The platform side of step 1 of a frame: window events (focus, quit, resize) and input.</summary>
public interface IPlatformEvents
{
    void PollEvents(World world);
}

namespace Velk.Engine;

/// <summary>Engine-routine wait: resumes after this many frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames)
    {
        Frames = Math.Max(1, frames);
    }

    public int Frames { get; }
}

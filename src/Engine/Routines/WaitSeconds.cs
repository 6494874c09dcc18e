namespace Velk.Engine;

/// <summary>Engine-routine wait: resumes in the first frame whose scaled time has passed the end.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

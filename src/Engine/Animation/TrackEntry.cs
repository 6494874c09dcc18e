namespace Velk.Engine;

/// <summary>One animation playing on a track of a skeletal animation state.</summary>
public sealed class TrackEntry
{
    public TrackEntry(int trackIndex, string animationName)
    {
        TrackIndex = trackIndex;
        AnimationName = animationName;
    }

    public int TrackIndex { get; }

    public string AnimationName { get; }

    public bool Loop { get; set; }

    public float TrackTime { get; set; }
}

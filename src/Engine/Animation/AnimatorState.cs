namespace Velk.Engine;

/// <summary>
/// One state of a sprite animator: a clip of sprite frames, and the integer parameter value
/// that selects it. A state without a parameter is only played by name (or first, by default).
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = string.Empty;

    /// <summary>The integer parameter that selects this state; empty for none.</summary>
    public string Parameter = string.Empty;

    /// <summary>The parameter's value for this state.</summary>
    public int Value;

    public Sprite[] Frames = Array.Empty<Sprite>();

    public float FramesPerSecond = 8f;

    public bool Loop = true;
}

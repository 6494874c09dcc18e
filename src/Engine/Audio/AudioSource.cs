namespace Velk.Engine;

/// <summary>
/// The audio clip of a scene object. The desktop build plays no sound; the shell and the game read
/// the clip that content assigned.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
}

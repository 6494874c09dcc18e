using Velk.Engine;

namespace Velk;

/// <summary>Facts about audio clips for the game code.</summary>
public class AudioClipTools
{
    // Holds nothing: one for every world.
    public static AudioClipTools Instance { get; } = new();

    public AudioClip? getClip(AudioSource audioSource) => audioSource.Clip;

    /// <summary>Same clip in the engine's sense: a destroyed clip counts as null.</summary>
    public bool IsSampleAudioClip(AudioClip? clip, AudioClip? other) => clip == other;

    public float getAudioClipLength(AudioClip clip) => clip.Length;
}

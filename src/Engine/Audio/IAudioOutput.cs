namespace Velk.Engine;

/// <summary>What makes the sound of the audio sources: a device backend, or nothing at all.</summary>
public interface IAudioOutput
{
    /// <summary>Starts (or restarts) the source's clip at its volume.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The source's volume (or the master volume) changed while it plays.</summary>
    void VolumeChanged(AudioSource source);
}

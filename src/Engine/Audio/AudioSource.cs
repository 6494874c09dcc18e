namespace Velk.Engine;

/// <summary>Plays an audio clip from a scene object; a platform audio backend does the sound.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip at the last play request.</summary>
    public float TimePosition { get; set; }

    /// <summary>Raised when playback starts or stops, for the audio backend.</summary>
    public event Action<AudioSource>? PlaybackChanged;

    public void Play()
    {
        if (Clip == null)
            return;
        IsPlaying = true;
        PlaybackChanged?.Invoke(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        TimePosition = 0;
        PlaybackChanged?.Invoke(this);
    }

    protected override void OnDisable() => Stop();
}

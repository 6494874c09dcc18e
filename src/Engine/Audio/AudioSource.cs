namespace Velk.Engine;

/// <summary>
/// Plays an audio clip from a scene object through <see cref="AudioOutput.Current"/>. The source
/// keeps its own play position on the frame clock, so a clip ends on time with or without a device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == volume)
                return;
            volume = clamped;
            if (IsPlaying)
                SceneObject.World.Audio.Output.VolumeChanged(this);
        }
    }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float TimePosition { get; set; }

    /// <summary>Raised when playback starts or stops.</summary>
    public event Action<AudioSource>? PlaybackChanged;

    public void Play()
    {
        if (Clip == null)
            return;
        IsPlaying = true;
        TimePosition = 0;
        SceneObject.World.Audio.Output.Play(this);
        PlaybackChanged?.Invoke(this);
    }

    /// <summary>Plays <paramref name="clip"/> from its start.</summary>
    public void Play(AudioClip? clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        TimePosition = 0;
        SceneObject.World.Audio.Output.Stop(this);
        PlaybackChanged?.Invoke(this);
    }

    protected override void Update()
    {
        if (!IsPlaying || Clip == null)
            return;
        TimePosition += Time.UnscaledDeltaTime;
        float length = Clip.Length;
        if (TimePosition < length || length <= 0)
            return;
        if (Loop)
        {
            TimePosition %= length;
            return;
        }
        IsPlaying = false;
        TimePosition = 0;
        SceneObject.World.Audio.Output.Stop(this);
        PlaybackChanged?.Invoke(this);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}

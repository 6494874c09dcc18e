namespace Velk.Engine;

/// <summary>One world's audio output and master volume; silent until the host installs a device backend.</summary>
public sealed class AudioState
{
    private float masterVolume = 1f;

    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IAudioOutput output = SilentAudioOutput.Instance;

    /// <summary>0 (mute) to 1; applies to every source, playing ones included.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == masterVolume)
                return;
            masterVolume = clamped;
            MasterVolumeChanged?.Invoke();
        }
    }

    /// <summary>Raised for backends, which apply the new volume to what plays.</summary>
    public event Action? MasterVolumeChanged;
}

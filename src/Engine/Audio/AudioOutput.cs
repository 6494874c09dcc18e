namespace Velk.Engine;

/// <summary>The process's audio output and master volume; silent until a host installs a device backend.</summary>
public static class AudioOutput
{
    private static float masterVolume = 1f;

    public static IAudioOutput Current { get; set; } = SilentAudioOutput.Instance;

    /// <summary>0 (mute) to 1; applies to every source, playing ones included.</summary>
    public static float MasterVolume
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
    public static event Action? MasterVolumeChanged;
}

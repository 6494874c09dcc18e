namespace Velk.Engine;

/// <summary>The current world's audio output and master volume (<see cref="World.Audio"/>, where the host installs a device backend).</summary>
public static class AudioOutput
{
    public static IAudioOutput Current => World.Running.Audio.Output;

    /// <summary>0 (mute) to 1; applies to every source, playing ones included.</summary>
    public static float MasterVolume
    {
        get => World.Running.Audio.MasterVolume;
        set => World.Running.Audio.MasterVolume = value;
    }
}

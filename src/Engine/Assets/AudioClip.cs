namespace Velk.Engine;

/// <summary>A sound: its encoded file bytes plus what was read from its header.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] fileBytes, int channels, int frequency, int samples)
        : base(name)
    {
        FileBytes = fileBytes;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public byte[] FileBytes { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;
}

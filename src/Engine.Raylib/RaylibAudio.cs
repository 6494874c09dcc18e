using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velk.Engine.Raylib;

/// <summary>
/// The audio sources' sound through Raylib's audio device. Each clip is decoded once into a
/// sound; each playing source gets an alias of it, so one clip can play on several sources at
/// once. Looping sources restart their alias when it runs out; sounds of clips nobody played
/// for a while are released, so unloaded bundles leave no audio memory behind.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IFrameSystem, IDisposable
{
    /// <summary>Seconds a clip's decoded sound stays after its last play.</summary>
    public const double KeepUnusedSeconds = 20;

    private readonly Dictionary<AudioClip, (Sound Sound, double LastUsed)> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Sound> playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> ended = new();
    private readonly List<AudioClip> unused = new();
    private readonly World world;

    private RaylibAudio(World world)
    {
        this.world = world;
        world.Audio.MasterVolumeChanged += ApplyMasterVolume;
    }

    /// <summary>Opens the default audio device and makes it the output; null (the output stays silent) when there is none.</summary>
    public static RaylibAudio? TryOpen(World world)
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            EngineLog.Warning("No audio device: the game runs silent.");
            return null;
        }
        var audio = new RaylibAudio(world);
        world.Audio.Output = audio;
        world.AddSystem(audio);
        return audio;
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.Audio;

    public void Play(AudioSource source)
    {
        Stop(source);
        AudioClip? clip = source.Clip;
        if (clip == null || !TryGetSound(clip, out Sound sound))
            return;
        Sound alias = LoadSoundAlias(sound);
        SetSoundVolume(alias, source.Volume * world.Audio.MasterVolume);
        PlaySound(alias);
        playing[source] = alias;
    }

    public void Stop(AudioSource source)
    {
        if (!playing.Remove(source, out Sound alias))
            return;
        StopSound(alias);
        UnloadSoundAlias(alias);
    }

    public void VolumeChanged(AudioSource source)
    {
        if (playing.TryGetValue(source, out Sound alias))
            SetSoundVolume(alias, source.Volume * world.Audio.MasterVolume);
    }

    public void Tick(World world)
    {
        double now = world.Time.RealTimeSinceStart;
        foreach ((AudioSource source, Sound alias) in playing)
        {
            if (source == null || !source.IsPlaying)
                ended.Add(source!);
            else if (source.Loop && !IsSoundPlaying(alias))
                PlaySound(alias);
            if (source != null && source.Clip != null && sounds.TryGetValue(source.Clip, out var entry))
                sounds[source.Clip] = (entry.Sound, now);
        }
        foreach (AudioSource source in ended)
            Stop(source);
        ended.Clear();
        foreach ((AudioClip clip, (Sound _, double lastUsed)) in sounds)
        {
            if (now - lastUsed > KeepUnusedSeconds)
                unused.Add(clip);
        }
        foreach (AudioClip clip in unused)
        {
            UnloadSound(sounds[clip].Sound);
            sounds.Remove(clip);
        }
        unused.Clear();
    }

    public void Dispose()
    {
        world.Audio.MasterVolumeChanged -= ApplyMasterVolume;
        if (ReferenceEquals(world.Audio.Output, this))
            world.Audio.Output = SilentAudioOutput.Instance;
        world.RemoveSystem(this);
        foreach (AudioSource source in playing.Keys.ToList())
            Stop(source);
        foreach ((Sound sound, double _) in sounds.Values)
            UnloadSound(sound);
        sounds.Clear();
        CloseAudioDevice();
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out var entry))
        {
            sound = entry.Sound;
            sounds[clip] = (sound, world.Time.RealTimeSinceStart);
            return true;
        }
        byte[] bytes = clip.FileBytes;
        string type = bytes.Length >= 4 && bytes[0] == (byte)'O' && bytes[1] == (byte)'g' ? ".ogg" : ".wav";
        Wave wave = LoadWaveFromMemory(type, bytes);
        if (!IsWaveValid(wave))
        {
            EngineLog.Warning($"Audio clip '{clip.Name}' cannot be decoded; it plays silent.");
            sound = default;
            return false;
        }
        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        sounds[clip] = (sound, world.Time.RealTimeSinceStart);
        return true;
    }

    private void ApplyMasterVolume()
    {
        foreach ((AudioSource source, Sound alias) in playing)
            SetSoundVolume(alias, (source == null ? 0 : source.Volume) * world.Audio.MasterVolume);
    }
}

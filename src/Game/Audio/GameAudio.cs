using Velk;
using Velk.Engine;
using Velk.Tasks;

namespace HotFix_Morvel.Audio;

/// <summary>
/// The game's sound: effects from their own bundles (loaded once, kept), and one music and one
/// ambient loop whose bundles are loaded for the screen that plays them and released when it
/// changes. Sound off is the engine's master volume at 0, so nothing has to stop.
/// </summary>
public static class GameAudio
{
    public static readonly string[] Effects = ["Click", "Hit", "Coin", "Win", "Lose", "Whoosh"];

    private const int EffectVoices = 4;

    private static readonly Dictionary<string, AudioClip?> effects = new(StringComparer.Ordinal);
    private static readonly AudioSource[] voices = new AudioSource[EffectVoices];
    private static AudioSource? music;
    private static AudioSource? ambient;
    private static string? musicPath;
    private static string? ambientPath;
    private static int nextVoice;

    /// <summary>Bundle path of the music that plays now, for tests and the log.</summary>
    public static string? MusicPath => musicPath;

    public static async CTask Initialize(bool soundOn)
    {
        var speaker = new SceneObject("GameAudio");
        EngineObject.DontDestroyOnLoad(speaker);
        for (int i = 0; i < EffectVoices; i++)
            voices[i] = speaker.AddComponent<AudioSource>();
        music = speaker.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.6f;
        ambient = speaker.AddComponent<AudioSource>();
        ambient.Loop = true;
        ambient.Volume = 0.4f;
        SetSound(soundOn);
        foreach (string name in Effects)
            effects[name] = await Mgr.Assetbundle.LoadAsset<AudioClip>("Audio/Sfx/" + name + ".wav", name);
    }

    public static void SetSound(bool on) => AudioOutput.MasterVolume = on ? 1f : 0f;

    public static void Play(string effect)
    {
        if (!effects.TryGetValue(effect, out AudioClip? clip) || clip == null)
            return;
        AudioSource voice = voices[nextVoice];
        nextVoice = (nextVoice + 1) % voices.Length;
        voice.Play(clip);
    }

    /// <summary>Plays the music of bundle path <paramref name="path"/> ("Audio/Chapter3/Music.ogg"); the previous music's bundle is released.</summary>
    public static async CTask PlayMusic(string path) => musicPath = await Swap(music!, musicPath, path);

    /// <summary>Plays an ambient loop, or stops it (null).</summary>
    public static async CTask PlayAmbient(string? path) => ambientPath = await Swap(ambient!, ambientPath, path);

    private static async CTask<string?> Swap(AudioSource source, string? current, string? path)
    {
        if (current == path)
            return current;
        source.Stop();
        if (current is not null)
            Mgr.Assetbundle.UnloadDelay(current, 0, 1);
        if (path is null)
            return null;
        // The asset is the file's name without its extension (".wav" or ".ogg").
        int slash = path.LastIndexOf('/') + 1, dot = path.LastIndexOf('.');
        string name = path[slash..(dot > slash ? dot : path.Length)];
        AudioClip? clip = await Mgr.Assetbundle.LoadAsset<AudioClip>(path, name);
        source.Play(clip);
        return path;
    }
}

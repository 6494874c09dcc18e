/*
 * Replaces the world's audio output with a recorder and checks what the game plays, how loud it
 * is, and what the settings screen and the save file say about it. A source can be playing and yet
 * silent, so the recorder answers the two questions separately. Each recorder belongs to the world
 * that is current when it is made, so it is created after its rig and before StartGame, or the
 * first starts would be missed.
 */
using System.Text.Json.Nodes;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>The settings' sound switch, heard through an audio output that stands in for the device.</summary>
[Trait("Tier", "Loopback")]
public sealed class SoundSettingTests : IDisposable
{
    private const string Settings = "UIRoot/UIWindow/Settings/";

    /// <summary>
    /// Not readonly: the restart in the middle of a test replaces both the rig and the speaker.
    /// Field initializers run in order, so the rig stands before the speaker, whose constructor
    /// uses World.Current.
    /// </summary>
    private GameRig game = new(new DesktopSdkOptions());
    private Speaker speaker = new();

    public void Dispose() => game.Dispose();

    private string SoundLabel => game.Find(Settings + "Sound/Label")!.SceneObject.GetComponent<Text>()!.Value;

    private string SoundIcon => game.Find(Settings + "SoundIcon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name;

    /// <summary>
    /// Reads the save from disk at each call, so it proves that the switch was written and not
    /// merely held in memory.
    /// </summary>
    private bool SavedSoundOn => (bool)JsonNode.Parse(File.ReadAllText(game.SaveFile))!["SoundOn"]!;

    [Fact]
    public void TheSoundSwitchMutesTheGameAndIsKeptAcrossStarts()
    {
        game.StartGame();
        Assert.True(speaker.Hears("Menu"));
        game.Open("UIRoot/UIWindow/MainMenu/Settings", "Settings");
        Assert.Equal("声音: 开", SoundLabel);
        Assert.Equal("sound", SoundIcon);

        game.Click(Settings + "Sound");
        game.WaitForLog("sound: off");
        Assert.Equal("声音: 关", SoundLabel);
        Assert.Equal("sound_off", SoundIcon);
        Assert.True(speaker.Plays("Menu")); // muted, not stopped
        Assert.False(speaker.Hears("Menu"));
        game.Click(Settings + "Back");
        // The click on Back still starts its sound, but at loudness 0: muting does not keep new
        // sounds from starting.
        Assert.Equal(("Click", 0f), speaker.Started[^1]);
        Assert.False(SavedSoundOn);

        game = game.Restart();
        // The old speaker is attached to the earlier world, so the restarted game needs a new one
        // before its menu music starts.
        speaker = new Speaker();
        game.StartGame();
        Assert.True(speaker.Plays("Menu"));
        Assert.False(speaker.Hears("Menu"));
        game.Open("UIRoot/UIWindow/MainMenu/Settings", "Settings");
        Assert.Equal("声音: 关", SoundLabel);
        Assert.Equal("sound_off", SoundIcon);

        game.Click(Settings + "Sound");
        game.WaitForLog("sound: on");
        Assert.Equal("声音: 开", SoundLabel);
        Assert.True(speaker.Hears("Menu"));
        Assert.True(SavedSoundOn);
    }

    [Fact]
    public void TheMenuAndChapterMusicAreLoopsOfHalfAMinuteInOggVorbis()
    {
        game.StartGame();
        AudioClip menu = speaker.Clip("Menu")!;
        LevelPlay.Enter(game, 1);
        AudioClip chapter = speaker.Clip("Music")!;
        foreach (AudioClip clip in new[] { menu, chapter })
        {
            Assert.True(clip.Length >= 30, clip.Name + " lasts " + clip.Length + " s");
            // An Ogg stream begins with the four bytes "OggS", so this checks the container of the
            // stored file, not its name.
            Assert.Equal("OggS"u8.ToArray(), clip.FileBytes[..4]);
            // Together with the length check this bounds the bit rate: 200,000 bytes over 30 s is
            // about 53 kbit/s.
            Assert.True(clip.FileBytes.Length < 200_000, clip.Name + " takes " + clip.FileBytes.Length + " bytes");
        }
    }

    /// <summary>Takes the device's place: a source sounds at its volume times the master volume, as the device backend plays it.</summary>
    private sealed class Speaker : IAudioOutput
    {
        /// <summary>
        /// Holds sources, not clip names, so two sources with the same clip are tracked and stopped
        /// separately.
        /// </summary>
        private readonly HashSet<AudioSource> playing = new();

        public Speaker() => World.Current!.Audio.Output = this;

        /// <summary>Clip name and loudness of every start.</summary>
        public List<(string Clip, float Volume)> Started { get; } = new();

        public AudioClip? Clip(string clip) => playing.FirstOrDefault(s => s.Clip?.Name == clip)?.Clip;

        public bool Plays(string clip) => playing.Any(s => s.Clip?.Name == clip);

        public bool Hears(string clip) => playing.Any(s => s.Clip?.Name == clip && Loudness(s) > 0);

        public void Play(AudioSource source)
        {
            playing.Add(source);
            // The loudness is taken at the moment of the start; later volume changes do not alter
            // the entry.
            Started.Add((source.Clip!.Name, Loudness(source)));
        }

        public void Stop(AudioSource source) => playing.Remove(source);

        /// <summary>
        /// Nothing to do here, because Hears works out the loudness from the current volumes
        /// whenever it is asked.
        /// </summary>
        public void VolumeChanged(AudioSource source)
        {
        }

        private static float Loudness(AudioSource source) => source.Volume * AudioOutput.MasterVolume;
    }
}

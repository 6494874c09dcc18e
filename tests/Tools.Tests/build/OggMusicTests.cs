/*
 * Generates the same music loop as OGG and as WAV from one recipe, twice, and compares bytes,
 * length and size.
 */
using Velk.Engine;
using Velk.Tools.Build.Generate;

namespace Velk.Tools.Tests.Build;

/// <summary>Long music loops generated as Ogg Vorbis through the system's encoder: loadable, a tenth of the WAV, the same bytes every build.</summary>
public sealed class OggMusicTests
{
    /// <summary>
    /// The entries differ only in path, so the extension picks the format. Their order matters: the
    /// test reads index 0 as the OGG and index 1 as the WAV.
    /// </summary>
    private const string Recipe = """
        { "families": [
            { "path": "Audio/Loop.ogg/Loop.ogg", "sound": "music", "seconds": 30 },
            { "path": "Audio/Loop.wav/Loop.wav", "sound": "music", "seconds": 30 }
        ] }
        """;

    [Fact]
    public void AThirtySecondLoopIsAnOggOfItsFullLengthAFractionOfItsWavAndTheSameEveryBuild()
    {
        // Without the encoder library the test fails with this message; it is not skipped.
        Assert.True(VorbisEncoder.Available, "libvorbisenc2 is not installed");
        using var folder = new TempFolder();
        folder.File("content/generated.json", Recipe);
        string content = Path.Combine(folder.Path, "content");

        // Each run has its own cache folder, so the second must encode again and cannot hand back
        // the first run's file.
        var first = ContentGenerator.For(content, Path.Combine(folder.Path, "cache1"));
        var second = ContentGenerator.For(content, Path.Combine(folder.Path, "cache2"));

        byte[] ogg = File.ReadAllBytes(first[0].Source), wav = File.ReadAllBytes(first[1].Source);
        Assert.Equal(ogg, File.ReadAllBytes(second[0].Source));
        AudioClip clip = AudioHeaders.Read("Loop", ogg);
        Assert.Equal((1, SoundStyles.SampleRate), (clip.Channels, clip.Frequency));
        Assert.Equal(30f, clip.Length, 1);
        // The OGG must stay under a fifth of the WAV's size.
        Assert.True(ogg.Length * 5 < wav.Length, $"{ogg.Length} bytes of OGG against {wav.Length} of WAV");
    }
}

/*
 * Checks when an audio source starts, stops and passes on its volume, by stepping a headless host
 * and reading the calls that reach a recording output. Each test puts that output into the host's
 * world before the source plays, so the recorded list holds the calls in the order they were made.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>An output that writes down what it was told.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Calls { get; } = new();

        public void Play(AudioSource source) => Calls.Add("play " + source.Clip!.Name);

        public void Stop(AudioSource source) => Calls.Add("stop " + source.Clip!.Name);

        public void VolumeChanged(AudioSource source) => Calls.Add("volume " + source.Volume);
    }

    /// <summary>A clip of <paramref name="seconds"/> at 100 samples a second.</summary>
    private static AudioClip Clip(string name, float seconds) => new(name, [], 1, 100, (int)(seconds * 100));

    [Theory]
    [InlineData(false, 1.0, false)]
    [InlineData(false, 0.75, true)]
    [InlineData(true, 3.0, true)]
    public void ASourcePlaysOnTheFrameClockAndAClipThatDoesNotLoopEndsAfterItsLength(bool loop, double seconds, bool stillPlaying)
    {
        var output = new RecordingOutput();
        {
            // Frames of 0.25 s divide the one-second clip exactly: after 0.75 s three frames have
            // run and the clip still plays, and the fourth, at 1.0 s, ends it.
            using var host = new HeadlessHost(frameSeconds: 0.25);
            host.World.Audio.Output = output;
            AudioSource source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Loop = loop;
            source.Play(Clip("Bell", 1f));

            host.StepSeconds(seconds);

            Assert.Equal(stillPlaying, source.IsPlaying);
            Assert.Equal(stillPlaying ? ["play Bell"] : new[] { "play Bell", "stop Bell" }, output.Calls);
        }
    }

    [Fact]
    public void VolumeChangesReachTheOutputOnlyWhilePlayingAndStayBetweenZeroAndOne()
    {
        var output = new RecordingOutput();
        {
            using var host = new HeadlessHost();
            host.World.Audio.Output = output;
            AudioSource source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Clip = Clip("Bell", 1f);
            // Set before Play, so it leaves no volume call; the 3 set while playing is recorded as
            // 1.
            source.Volume = 0.5f;
            source.Play();
            source.Volume = 3f;
            // Deactivating the object ends playback, which adds the last "stop Bell".
            source.SceneObject.SetActive(false);

            Assert.Equal(["play Bell", "volume 1", "stop Bell"], output.Calls);
            Assert.False(source.IsPlaying);
        }
    }
}

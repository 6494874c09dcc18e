/*
 * Checks the shared clip helper under a headless host: comparing clips, reading the clip of a
 * source and working out a length in seconds.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Assets;

public class AudioClipToolsTests
{
    [Fact]
    public void ClipsCompareInTheEnginesSenseAndReportTheirLength()
    {
        using var host = new HeadlessHost();
        var tools = AudioClipTools.Instance;
        Assert.Same(tools, AudioClipTools.Instance);
        var clip = new AudioClip("click", [], channels: 1, frequency: 22050, samples: 11025);
        var other = new AudioClip("click", [], 1, 22050, 11025);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();

        Assert.True(tools.IsSampleAudioClip(null, null));
        Assert.False(tools.IsSampleAudioClip(clip, null));
        // Equal names and sample figures are not enough, as two separate clip objects count as
        // different.
        Assert.False(tools.IsSampleAudioClip(clip, other));
        Assert.True(tools.IsSampleAudioClip(clip, clip));
        Assert.Null(tools.getClip(source));
        source.Clip = clip;
        Assert.Same(clip, tools.getClip(source));
        // 11025 samples at 22050 per second last 0.5 seconds.
        Assert.Equal(0.5f, tools.getAudioClipLength(clip));

        EngineObject.Destroy(other);
        // A destroyed clip compares equal to null although the C# reference is still set.
        Assert.True(tools.IsSampleAudioClip(other, null));
    }
}

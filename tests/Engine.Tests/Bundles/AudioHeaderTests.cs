/*
 * Feeds hand-built WAV and Ogg Vorbis headers to the audio header reader and checks the channels,
 * rate and sample count it finds, and that bytes of other kinds are refused.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velk.Engine.Tests.Bundles;

public class AudioHeaderTests
{
    /// <summary>
    /// One Ogg page with a single segment: the segment count is at 26 and its length at 27, so the
    /// packet must stay under 255 bytes. The checksum is left zero.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] packet)
    {
        byte[] page = new byte[27 + 1 + packet.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    /// <summary>
    /// The length comes from the last page's granule position, which counts samples: 88200 at 44100
    /// Hz is two seconds.
    /// </summary>
    private static byte[] Ogg(int channels, int rate, long samples)
    {
        byte[] id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. OggPage(0, id), .. OggPage(samples, new byte[20])];
    }

    [Fact]
    public void WavHeaderGivesChannelsRateAndLength()
    {
        AudioClip clip = AudioHeaders.Read("click", SampleFiles.Wav(2, 22050, 11025));
        Assert.Equal((2, 22050, 11025), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.5f, clip.Length);
    }

    [Fact]
    public void OggHeaderGivesChannelsRateAndLength()
    {
        AudioClip clip = AudioHeaders.Read("music", Ogg(1, 44100, 88200));
        Assert.Equal((1, 44100, 88200), (clip.Channels, clip.Frequency, clip.Samples));
    }

    [Theory]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    [InlineData("ID3 an mp3")]
    [InlineData("OggS")]
    public void OtherBytesAreRefused(string text) =>
        Assert.Throws<BundleFormatException>(() => AudioHeaders.Read("x", Encoding.ASCII.GetBytes(text)));
}

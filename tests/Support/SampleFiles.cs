/*
 * Builds a WAV file in memory as a 44-byte header followed by the samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velk.TestSupport;

/// <summary>Small media files written by hand, for tests that need real file headers.</summary>
public static class SampleFiles
{
    /// <summary>A 16-bit PCM WAV file of silence.</summary>
    public static byte[] Wav(int channels, int rate, int frames)
    {
        // One frame holds a two-byte sample for each channel.
        int blockAlign = channels * 2;
        int dataSize = frames * blockAlign;
        // A new array is all zeros, which is silence in 16-bit PCM, so no samples are written.
        byte[] b = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out the first 8 bytes: 800 mono frames give 1600 data bytes, a size
        // of 1636 and a file of 1644.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        return b;
    }
}

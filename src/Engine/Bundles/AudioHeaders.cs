/*
 * Recognises a sound by its signature and reads just enough of the container to fill an AudioClip,
 * without decoding any audio. Read chooses the WAV or Ogg path; each finds channels, sample rate
 * and frame count, which AudioClip.Length divides into seconds. AudioSource ends or loops a clip
 * by that length, so a wrong count here changes when playback stops.
 */
using System.Buffers.Binary;

namespace Velk.Engine;

/// <summary>Reads channels, sample rate and length from WAV and Ogg Vorbis files, keeping the bytes as they are.</summary>
public static class AudioHeaders
{
    public static AudioClip Read(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> s = bytes;
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(name, bytes);
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8))
            return ReadOgg(name, bytes);
        throw new BundleFormatException($"audio '{name}' is neither WAV nor OGG");
    }

    /// <summary>
    /// Walks the RIFF chunks from offset 12, just past the file header. The walk stops at the data
    /// chunk, so the format chunk has to come before it.
    /// </summary>
    private static AudioClip ReadWav(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> s = bytes;
        int channels = 0, frequency = 0, blockAlign = 0;
        long dataSize = -1;
        int at = 12;
        while (at + 8 <= s.Length)
        {
            ReadOnlySpan<byte> id = s.Slice(at, 4);
            // Held as a long because the field is unsigned 32-bit and could turn negative in an
            // int.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= s.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Streams written while recording may leave the size open; take what is there.
                dataSize = Math.Min(size, s.Length - body);
                break;
            }
            // Chunks are padded to an even length: a 5-byte body is followed by one pad byte, so
            // the next header starts 6 bytes after the body.
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels <= 0 || frequency <= 0 || blockAlign <= 0 || dataSize < 0)
            throw new BundleFormatException($"WAV audio '{name}' lacks its format or data chunk");
        // A block is one sample for every channel. In 16-bit stereo it is 4 bytes, so 176400 data
        // bytes give 44100 frames.
        return new AudioClip(name, bytes, channels, frequency, (int)(dataSize / blockAlign));
    }

    private static AudioClip ReadOgg(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> s = bytes;
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        if (s.Length < 28)
            throw new BundleFormatException($"OGG audio '{name}' is truncated");
        int segments = s[26];
        // The segment table has one byte per segment, so with a single segment the packet starts
        // at 28. The 16 bytes required below reach the end of the sample rate field.
        int packet = 27 + segments;
        if (packet + 16 > s.Length || s[packet] != 1 || !s.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new BundleFormatException($"OGG audio '{name}' is not Vorbis");
        int channels = s[packet + 11];
        int frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(packet + 12, 4));
        // The last page's granule position is the total number of samples per channel.
        long samples = 0;
        // Searches backwards so the first match is the last page, starting where a full 27-byte
        // page header still fits.
        for (int i = s.Length - 27; i >= 0; i--)
        {
            if (s[i] == (byte)'O' && s.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                samples = BinaryPrimitives.ReadInt64LittleEndian(s.Slice(i + 6, 8));
                break;
            }
        }
        if (channels <= 0 || frequency <= 0)
            throw new BundleFormatException($"OGG audio '{name}' has no channels or sample rate");
        // A negative granule position becomes 0, giving a clip of zero length.
        return new AudioClip(name, bytes, channels, frequency, (int)Math.Clamp(samples, 0, int.MaxValue));
    }
}

using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Velk;

/// <summary>zlib streams (RFC 1950) for the configuration entry and other packed files.</summary>
public static class ZipUtils
{
    public static byte[] Compress(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(content);
        return output.ToArray();
    }

    [return: NotNullIfNotNull(nameof(content))]
    public static byte[]? Decompress(byte[]? content) => content is null ? null : Decompress(content, 0, content.Length);

    /// <summary>
    /// Inflates the zlib stream in <paramref name="count"/> bytes from <paramref name="offset"/>;
    /// null or empty input is returned unchanged. A stream that is cut short or corrupt throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    [return: NotNullIfNotNull(nameof(content))]
    public static byte[]? Decompress(byte[]? content, int offset, int count)
    {
        if (content is null || content.Length == 0)
            return content;
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, content.Length - offset);
        if (count < 6)
            throw new InvalidDataException("zlib stream is too short (" + count + " bytes).");

        var output = new MemoryStream();
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(content, offset, count, writable: false), CompressionMode.Decompress);
            zlib.CopyTo(output, 1024);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException("zlib stream is corrupt: " + ex.Message, ex);
        }

        // ZLibStream ends quietly when its input runs out before the end marker, so a cut stream
        // would pass as a shorter file. The trailer is the Adler-32 of the whole output; a cut
        // stream does not end with it.
        uint trailer = BinaryPrimitives.ReadUInt32BigEndian(content.AsSpan(offset + count - 4, 4));
        if (trailer != Adler32(output.GetBuffer().AsSpan(0, (int)output.Length)))
            throw new InvalidDataException("zlib stream is truncated: it ends before its checksum.");
        return output.ToArray();
    }

    // Hand-written: the framework exposes no Adler-32, and it is a dozen lines.
    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        const int Block = 5552; // the largest run before the sums can overflow 32 bits
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            int n = Math.Min(Block, data.Length);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}

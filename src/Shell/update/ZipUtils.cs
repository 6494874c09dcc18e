using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Velk;

/// <summary>zlib streams (RFC 1950) for the configuration entry and other packed files.</summary>
public static class ZipUtils
{
    private const int ChunkSize = 64 * 1024;

    // The zlib stream of no bytes at level 9: header 78 DA, one empty final block, Adler-32 of
    // nothing (1). The framework's compressor writes nothing at all when given nothing.
    private static readonly byte[] EmptyStream = [0x78, 0xDA, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    public static byte[] Compress(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length == 0)
            return (byte[])EmptyStream.Clone();
        var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(content);
        return output.ToArray();
    }

    [return: NotNullIfNotNull(nameof(content))]
    public static byte[]? Decompress(byte[]? content) => content is null ? null : Decompress(content, 0, content.Length);

    /// <summary>
    /// Inflates the zlib stream in <paramref name="count"/> bytes from <paramref name="offset"/>;
    /// null or empty input is returned unchanged. Bytes after the stream's end are ignored. A
    /// stream that is cut short or corrupt throws <see cref="InvalidDataException"/>.
    /// </summary>
    [return: NotNullIfNotNull(nameof(content))]
    public static byte[]? Decompress(byte[]? content, int offset, int count) => Decompress(content, offset, count, Array.MaxLength);

    /// <summary>As <see cref="Decompress(byte[], int, int)"/>, refusing a stream that inflates to more than <paramref name="maxLength"/> bytes.</summary>
    [return: NotNullIfNotNull(nameof(content))]
    public static byte[]? Decompress(byte[]? content, int offset, int count, long maxLength)
    {
        if (content is null || content.Length == 0)
            return content;
        var output = new MemoryStream();
        DecompressTo(content, offset, count, output, maxLength);
        return output.ToArray();
    }

    /// <summary>
    /// Inflates the zlib stream in <paramref name="count"/> bytes from <paramref name="offset"/>
    /// into <paramref name="output"/>, chunk by chunk, and stops with an
    /// <see cref="InvalidDataException"/> as soon as more than <paramref name="maxLength"/> bytes
    /// come out, so a small bomb never fills memory or a disk. Returns the bytes written.
    /// </summary>
    public static long DecompressTo(byte[] content, int offset, int count, Stream output, long maxLength)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, content.Length - offset);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (count < 6)
            throw new InvalidDataException("zlib stream is too short (" + count + " bytes).");

        var adler = new Adler32State();
        long written = 0;
        byte[] chunk = new byte[ChunkSize];
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(content, offset, count, writable: false), CompressionMode.Decompress);
            int n;
            while ((n = zlib.Read(chunk, 0, chunk.Length)) > 0)
            {
                written += n;
                if (written > maxLength)
                    break;
                adler.Append(chunk.AsSpan(0, n));
                output.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException("zlib stream is corrupt: " + ex.Message, ex);
        }
        if (written > maxLength)
            throw new InvalidDataException("zlib stream inflates to more than " + maxLength + " bytes.");

        // ZLibStream ends quietly when its input runs out before the end marker, so a cut stream
        // would pass as a shorter file. The trailer right after the data is the Adler-32 of the
        // whole output; a cut stream does not carry it. It is normally the last four bytes; when
        // bytes follow the stream, it is found where the stream ended.
        if (!EndsWithTrailer(content.AsSpan(offset, count), adler.Value))
            throw new InvalidDataException("zlib stream is truncated: it ends before its checksum.");
        return written;
    }

    private static bool EndsWithTrailer(ReadOnlySpan<byte> stream, uint checksum)
    {
        Span<byte> trailer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(trailer, checksum);
        if (stream[^4..].SequenceEqual(trailer))
            return true;
        // The smallest stream is a 2-byte header, a 2-byte empty block and the trailer.
        return stream[4..].IndexOf(trailer) >= 0;
    }

    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        var state = new Adler32State();
        state.Append(data);
        return state.Value;
    }

    // Hand-written: the framework exposes no Adler-32, and it is a dozen lines.
    private struct Adler32State
    {
        private const uint Mod = 65521;
        private const int Block = 5552; // the largest run before the sums can overflow 32 bits
        private uint a;
        private uint b;
        private bool started;

        public readonly uint Value => started ? (b << 16) | a : 1;

        public void Append(ReadOnlySpan<byte> data)
        {
            if (!started)
            {
                a = 1;
                started = true;
            }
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
        }
    }
}

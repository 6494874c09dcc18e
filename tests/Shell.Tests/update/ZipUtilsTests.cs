/*
 * Checks ZipUtils by round trips through Compress and Decompress, then by giving the inflater
 * streams that are padded, cut, damaged or too large. Sample rebuilds its bytes from a fixed seed,
 * so a test can compress one copy and compare the result with another. Broken streams and output
 * past the limit are both expected to end in InvalidDataException.
 */
namespace Velk.Shell.Tests.Update;

public class ZipUtilsTests
{
    private static byte[] Sample()
    {
        // Only the first 60,000 bytes are random; the 140,000 zeros after them make the packed
        // form shorter than the data.
        var data = new byte[200_000];
        new Random(7).NextBytes(data.AsSpan(0, 60_000));
        return data;
    }

    [Fact]
    public void CompressedBytesAreAZlibStreamThatInflatesBack()
    {
        byte[] data = Sample();

        byte[] packed = ZipUtils.Compress(data);

        Assert.Equal(0x78, packed[0]);
        // The two header bytes, read as one big-endian number, must divide by 31: 0x78 0x9C, for
        // example, is 30876 = 31 * 996.
        Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31); // RFC 1950 header check
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, ZipUtils.Decompress(packed));
    }

    [Fact]
    public void AWindowOfALargerArrayIsInflated()
    {
        byte[] packed = ZipUtils.Compress(Sample());
        byte[] framed = new byte[packed.Length + 20];
        packed.CopyTo(framed, 10);

        Assert.Equal(Sample(), ZipUtils.Decompress(framed, 10, packed.Length));
    }

    [Fact]
    public void NullAndEmptyAreReturnedUnchanged()
    {
        byte[] empty = Array.Empty<byte>();

        Assert.Null(ZipUtils.Decompress(null));
        Assert.Same(empty, ZipUtils.Decompress(empty));
        Assert.Empty(ZipUtils.Decompress(ZipUtils.Compress(empty)));
    }

    [Fact]
    public void NoBytesCompressToAZlibStreamOfNothing()
    {
        byte[] packed = ZipUtils.Compress(Array.Empty<byte>());

        Assert.NotEmpty(packed);
        Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31);
        // A second decoder reads the stream, so the result does not rest on ZipUtils agreeing with
        // itself; -1 means the end came before any byte.
        using var zlib = new System.IO.Compression.ZLibStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        Assert.Equal(-1, zlib.ReadByte());
        Assert.Empty(ZipUtils.Decompress(packed, 0, packed.Length));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    public void BytesAfterAValidStreamAreIgnored(int extra)
    {
        byte[] packed = ZipUtils.Compress(Sample());
        byte[] padded = [.. packed, .. Enumerable.Repeat((byte)0xAB, extra)];

        Assert.Equal(Sample(), ZipUtils.Decompress(padded));
    }

    [Fact]
    public void AStreamThatInflatesPastTheLimitStopsThere()
    {
        // About 64 KB that would inflate to 64 MB.
        byte[] bomb = ZipUtils.Compress(new byte[64 * 1024 * 1024]);
        var output = new MemoryStream();

        var refused = Assert.Throws<InvalidDataException>(() => ZipUtils.DecompressTo(bomb, 0, bomb.Length, output, 1024 * 1024));

        Assert.Equal("zlib stream inflates to more than 1048576 bytes.", refused.Message);
        Assert.InRange(output.Length, 0, 1024 * 1024);
        // The limit is inclusive: exactly 64 MB passes under a limit of 64 MB.
        Assert.Equal(64 * 1024 * 1024, ZipUtils.Decompress(bomb, 0, bomb.Length, 64 * 1024 * 1024).Length);
    }

    [Theory]
    [InlineData(1)]   // only the checksum's last byte missing
    [InlineData(4)]   // the whole checksum
    [InlineData(5)]
    [InlineData(-2)]  // cut to two bytes: just the header
    [InlineData(0.5)]
    public void ACutStreamFailsClearly(double cut)
    {
        byte[] packed = ZipUtils.Compress(Sample());
        // A negative value keeps that many bytes, a fraction keeps that share, and 1 or more drops
        // that many from the end: -2 keeps 2, 0.5 keeps half, 4 keeps Length - 4.
        int length = cut switch
        {
            < 0 => (int)-cut,
            < 1 => (int)(packed.Length * cut),
            _ => packed.Length - (int)cut,
        };

        Assert.Throws<InvalidDataException>(() => ZipUtils.Decompress(packed, 0, length));
    }

    [Theory]
    [InlineData(0)]     // header
    [InlineData(100)]   // inside the data
    [InlineData(-2)]    // checksum
    public void ACorruptStreamFailsClearly(int at)
    {
        byte[] packed = ZipUtils.Compress(Sample());
        int index = at < 0 ? packed.Length + at : at;
        // XOR with a non-zero value changes the byte whatever it held, so the damage cannot vanish
        // by chance.
        packed[index] ^= 0x5A;

        Assert.Throws<InvalidDataException>(() => ZipUtils.Decompress(packed));
    }
}

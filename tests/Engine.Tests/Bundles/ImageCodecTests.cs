/*
 * Checks the round trip of a PNG through the codec and who keeps the pixels afterwards. A decoded
 * texture borrows a pooled buffer until ReleasePixels, while a plain or changed texture keeps its
 * own, and damaged bytes end in a BundleFormatException.
 */
namespace Velk.Engine.Tests.Bundles;

public class ImageCodecTests
{
    [Theory]
    [InlineData(3, 5)]
    [InlineData(64, 1)]
    public void APngDecodesIntoAPooledBufferWithItsPixelsAndGivesItBackOnce(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Neighbouring bytes differ, so swapped channels or shifted rows would show.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 7 + 3);
        byte[] png = ImageCodec.EncodePng(width, height, pixels);

        Texture2D texture = ImageCodec.DecodePng("t", png);

        Assert.Equal((width, height, true), (texture.Width, texture.Height, texture.IsPooled));
        // A pooled buffer may be longer than the image, so only the first width * height * 4 bytes
        // count, 60 for 3 by 5.
        Assert.True(texture.Pixels.Length >= pixels.Length);
        Assert.Equal(pixels, texture.Pixels.AsSpan(0, pixels.Length).ToArray());
        texture.ReleasePixels();
        Assert.False(texture.HasPixels);
        Assert.Throws<InvalidOperationException>(() => texture.Pixels);
        // A second release gives nothing back twice.
        texture.ReleasePixels();
    }

    [Fact]
    public void AChangedOrPlainTextureKeepsItsPixels()
    {
        Texture2D plain = new("plain", 2, 2);
        plain.ReleasePixels();
        Assert.True(plain.HasPixels);

        Texture2D decoded = ImageCodec.DecodePng("d", ImageCodec.EncodePng(2, 2, new byte[16]));
        decoded.MarkChanged();
        decoded.ReleasePixels();
        Assert.True(decoded.HasPixels);
    }

    [Fact]
    public void BytesThatAreNotAPngFailAsABadBundle()
    {
        // Forty bytes hold the PNG signature and the whole header chunk, 33 bytes together, and
        // break off inside the next chunk.
        byte[] truncated = ImageCodec.EncodePng(4, 4, new byte[64])[..40];
        Assert.Throws<BundleFormatException>(() => ImageCodec.DecodePng("bad", truncated));
        Assert.Throws<BundleFormatException>(() => ImageCodec.DecodePng("text", "hello"u8.ToArray()));
    }
}

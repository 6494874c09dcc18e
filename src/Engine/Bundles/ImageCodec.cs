/*
 * Converts between PNG bytes and raw pixels of four bytes each. Decoding checks the input first
 * and the result afterwards, so a Texture2D is built only from a pixel buffer that matches its
 * size.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Velk.Engine;

/// <summary>PNG to and from RGBA8 textures (StbImageSharp reads, StbImageWriteSharp writes).</summary>
public static class ImageCodec
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG image; anything else fails with a <see cref="BundleFormatException"/>.</summary>
    public static Texture2D DecodePng(string name, byte[] png)
    {
        // The decoder also understands other formats such as JPEG, so this check is what limits
        // the input to PNG.
        if (!png.AsSpan().StartsWith(PngSignature))
            throw new BundleFormatException($"'{name}' is not a PNG image");
        ImageResult image;
        try
        {
            // Asking for RGBA expands grey or RGB files to four channels, which the length check
            // below relies on.
            image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new BundleFormatException($"PNG image '{name}' cannot be decoded ({ex.Message})", ex);
        }
        // A 2 by 3 image must give 2 * 3 * 4 = 24 bytes.
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            throw new BundleFormatException($"PNG image '{name}' has no pixels");
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }

    public static byte[] EncodePng(Texture2D texture) => EncodePng(texture.Width, texture.Height, texture.Pixels);

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var buffer = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, buffer);
        return buffer.ToArray();
    }
}

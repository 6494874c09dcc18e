using StbImageSharp;
using StbImageWriteSharp;

namespace Velk.Engine;

/// <summary>PNG to and from RGBA8 textures (StbImageSharp reads, StbImageWriteSharp writes).</summary>
public static class ImageCodec
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG image; anything else fails with a <see cref="BundleFormatException"/>.</summary>
    public static Texture2D DecodePng(string name, byte[] png) => DecodePng(name, png.AsSpan());

    /// <summary>
    /// Decodes a PNG image into a pooled buffer (<see cref="TexturePixels"/>), which a renderer
    /// gives back after the upload; anything else fails with a <see cref="BundleFormatException"/>.
    /// The decoder works in native memory, so the only managed array is the pooled one.
    /// </summary>
    public static unsafe Texture2D DecodePng(string name, ReadOnlySpan<byte> png)
    {
        if (!png.StartsWith(PngSignature))
            throw new BundleFormatException($"'{name}' is not a PNG image");
        int width, height, components;
        byte* decoded;
        try
        {
            fixed (byte* source = png)
            {
                using var stream = new UnmanagedMemoryStream(source, png.Length);
                decoded = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &width, &height, &components, 4);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new BundleFormatException($"PNG image '{name}' cannot be decoded ({ex.Message})", ex);
        }
        if (decoded is null)
            throw new BundleFormatException($"PNG image '{name}' cannot be decoded ({StbImage.stbi__g_failure_reason})");
        try
        {
            if (width <= 0 || height <= 0 || (long)width * height * 4 > int.MaxValue)
                throw new BundleFormatException($"PNG image '{name}' has no pixels");
            int bytes = width * height * 4;
            byte[] pixels = TexturePixels.Rent(bytes);
            new ReadOnlySpan<byte>(decoded, bytes).CopyTo(pixels);
            return Texture2D.FromPooled(name, width, height, pixels);
        }
        finally
        {
            // The decoder allocates from the global heap.
            System.Runtime.InteropServices.Marshal.FreeHGlobal((IntPtr)decoded);
        }
    }

    public static byte[] EncodePng(Texture2D texture) => EncodePng(texture.Width, texture.Height, texture.Pixels);

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var buffer = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, buffer);
        return buffer.ToArray();
    }
}

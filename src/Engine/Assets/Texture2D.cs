namespace Velk.Engine;

/// <summary>
/// An image in memory: RGBA8 pixels, rows from the top. Renderers upload it on first use. A
/// decoded image's pixels are a pooled buffer (<see cref="TexturePixels"/>) that a renderer gives
/// back once they are on the GPU (<see cref="ReleasePixels"/>); before it drops the GPU copy of a
/// texture that is still alive it reads the pixels back into native memory (<see cref="KeepPixels"/>),
/// so the texture can be drawn again. Pixels handed out through <see cref="Pixels"/> stay the
/// texture's for good: whoever took them may write into them.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[]? pixels;
    private NativePixels? native;
    private bool pooled;

    public Texture2D(string name, int width, int height, byte[]? rgba = null)
        : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    /// <summary>A texture over a buffer from <see cref="TexturePixels.Rent"/>, which it then owns.</summary>
    public static Texture2D FromPooled(string name, int width, int height, byte[] rgba)
    {
        var texture = new Texture2D(name, width, height, rgba);
        texture.pooled = true;
        return texture;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// RGBA8, row-major, top row first. Pixels read back from the GPU come back into a managed
    /// array here; after a renderer gave them back (the GPU copy is the only one) this fails.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels is null)
            {
                if (native is null)
                    throw new InvalidOperationException($"The pixels of texture '{Name}' were given back once they were on the GPU.");
                pixels = native.Span.ToArray();
                native.Dispose();
                native = null;
            }
            pooled = false;
            return pixels;
        }
    }

    /// <summary>False while the GPU copy is the only one.</summary>
    public bool HasPixels => pixels is not null || native is not null;

    /// <summary>The pixels wherever they are held, for an upload; empty while the GPU copy is the only one.</summary>
    public ReadOnlySpan<byte> PixelData => pixels ?? (native is null ? default : native.Span);

    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-side handle, owned by the renderer that uploaded it.</summary>
    public object? NativeHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// After an upload: gives back pixels nobody else holds (a decoded image's pooled buffer, or a
    /// copy read back from the GPU). Pixels made or handed out elsewhere stay.
    /// </summary>
    public void ReleasePixels()
    {
        if (native is not null)
        {
            native.Dispose();
            native = null;
        }
        if (pooled && pixels is not null)
        {
            byte[] buffer = pixels;
            pixels = null;
            pooled = false;
            TexturePixels.Return(buffer);
        }
    }

    /// <summary>Keeps a copy of pixels read back from the GPU, in native memory, in place of given-back ones.</summary>
    public void KeepPixels(ReadOnlySpan<byte> rgba)
    {
        if (HasPixels)
            throw new InvalidOperationException($"Texture '{Name}' still has its pixels.");
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        native = new NativePixels(rgba);
    }
}

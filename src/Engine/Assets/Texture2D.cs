namespace Velk.Engine;

/// <summary>
/// An image in memory: RGBA8 pixels, rows from the top. Renderers upload it on first use. A
/// decoded image's pixels are a pooled buffer (<see cref="TexturePixels"/>) that the renderer may
/// give back once it has them on the GPU (<see cref="ReleasePixels"/>); it puts them back
/// (<see cref="RestorePixels"/>) before it drops the GPU copy of a texture still in use.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[]? pixels;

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

    private Texture2D(string name, int width, int height, byte[] pooled, bool fromPool)
        : base(name)
    {
        Width = width;
        Height = height;
        pixels = pooled;
        IsPooled = fromPool;
    }

    /// <summary>A texture over a buffer from <see cref="TexturePixels.Rent"/> (at least width x height x 4 bytes), which it owns.</summary>
    public static Texture2D FromPooled(string name, int width, int height, byte[] pooled)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pooled.Length < width * height * 4)
            throw new ArgumentException("The buffer is smaller than the image.", nameof(pooled));
        return new Texture2D(name, width, height, pooled, fromPool: true);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row-major, top row first (a pooled buffer may be longer than the image).</summary>
    public byte[] Pixels => pixels ?? throw new InvalidOperationException($"The pixels of texture '{Name}' were given back after they reached the GPU.");

    /// <summary>False once the renderer gave the pixels back; the GPU copy is then the only one.</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>The pixels are a pooled buffer that nobody writes into: the renderer may give them back after the upload.</summary>
    public bool IsPooled { get; }

    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-side handle, owned by the renderer that uploaded it.</summary>
    public object? NativeHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Gives a pooled buffer back (after the upload); later reads of <see cref="Pixels"/> fail until it is restored.</summary>
    public void ReleasePixels()
    {
        if (!IsPooled || pixels is null || Version != 0)
            return;
        byte[] buffer = pixels;
        pixels = null;
        TexturePixels.Return(buffer);
    }

    /// <summary>Puts pixels read back from the GPU in place of released ones.</summary>
    public void RestorePixels(byte[] pooled)
    {
        if (pixels is not null || pooled.Length < Width * Height * 4)
            throw new InvalidOperationException("Only released pixels are restored, from a buffer of the image's size.");
        pixels = pooled;
    }
}

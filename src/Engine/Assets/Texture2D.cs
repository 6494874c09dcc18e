namespace Velk.Engine;

/// <summary>An image in memory: RGBA8 pixels, rows from the top. Renderers upload it on first use.</summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
        : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row-major, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-side handle, owned by the renderer that uploaded it.</summary>
    public object? NativeHandle { get; set; }

    public void MarkChanged() => Version++;
}

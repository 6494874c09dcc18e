namespace Velk.Engine;

/// <summary>A TrueType or OpenType font file; renderers build glyph atlases from it as needed.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] fileBytes)
        : base(name)
    {
        FileBytes = fileBytes;
    }

    public byte[] FileBytes { get; }

    /// <summary>Renderer-side state, owned by the renderer.</summary>
    public object? NativeHandle { get; set; }
}

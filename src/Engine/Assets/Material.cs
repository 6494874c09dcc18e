namespace Velk.Engine;

/// <summary>A shader name and its properties, as data; the renderer interprets what it knows.</summary>
public sealed class Material : EngineObject
{
    public Material(string name, string shader)
        : base(name)
    {
        Shader = shader;
    }

    public string Shader { get; set; }

    public Texture2D? MainTexture { get; set; }

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, System.Numerics.Vector4> Colors { get; } = new(StringComparer.Ordinal);

    public int RenderQueue { get; set; } = 3000;
}

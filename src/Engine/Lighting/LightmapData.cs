namespace Velk.Engine;

/// <summary>One baked lightmap: its colour texture and, for directional lightmaps, its direction texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor;

    public Texture2D? LightmapDir;
}

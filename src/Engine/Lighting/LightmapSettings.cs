namespace Velk.Engine;

/// <summary>
/// The current world's baked lighting, as data: the lightmaps renderers point into by their
/// lightmap index, and the mode. The renderers here draw unlit, so nothing samples them yet;
/// objects loaded from bundles restore these values so a lit renderer would find them.
/// </summary>
public static class LightmapSettings
{
    public static LightmapData[] Lightmaps
    {
        get => World.Running.Lightmaps.Lightmaps;
        set => World.Running.Lightmaps.Lightmaps = value;
    }

    public static LightmapsMode LightmapsMode
    {
        get => World.Running.Lightmaps.LightmapsMode;
        set => World.Running.Lightmaps.LightmapsMode = value;
    }
}

namespace Velk.Engine;

/// <summary>One world's baked lighting, as data (<see cref="LightmapSettings"/>).</summary>
public sealed class LightmapState
{
    public LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;
}

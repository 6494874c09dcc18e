using System.Numerics;
using Velk.Engine;

/// <summary>A renderer's place in the baked lightmaps, kept with the object so a copy from a bundle gets it back.</summary>
public class RendererLightMapSetting : Behaviour
{
    public int lightmapIndex = -1;
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);

    public void SaveSettings()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer == null)
            return;
        lightmapIndex = renderer.LightmapIndex;
        lightmapScaleOffset = renderer.LightmapScaleOffset;
    }

    public void LoadSettings()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer == null)
            return;
        renderer.LightmapIndex = lightmapIndex;
        renderer.LightmapScaleOffset = lightmapScaleOffset;
    }

    protected override void Awake() => LoadSettings();
}

using Velk.Engine;

/// <summary>
/// A scene's baked lightmaps kept with the scene's objects, for scenes loaded from bundles: saved
/// by the authoring step, put back into the lightmap settings when the scene is created.
/// </summary>
public class SceneLightMapSetting : Behaviour
{
    public Texture2D?[] lightmapFar = Array.Empty<Texture2D?>();
    public Texture2D?[] lightmapNear = Array.Empty<Texture2D?>();
    public LightmapsMode mode;

    /// <summary>Authoring step: the current lightmaps and mode, and every renderer's lightmap placement.</summary>
    public void SaveSettings()
    {
        mode = LightmapSettings.LightmapsMode;
        LightmapData[] maps = LightmapSettings.Lightmaps;
        lightmapFar = new Texture2D?[maps.Length];
        lightmapNear = new Texture2D?[maps.Length];
        for (int i = 0; i < maps.Length; i++)
        {
            lightmapFar[i] = maps[i].LightmapColor;
            lightmapNear[i] = maps[i].LightmapDir;
        }
        foreach (RendererLightMapSetting r in SceneObject.World.FindObjectsOfType<RendererLightMapSetting>())
            r.SaveSettings();
    }

    public void LoadSettings()
    {
        LightmapSettings.LightmapsMode = mode;
        int count = Math.Max(lightmapFar.Length, lightmapNear.Length);
        var maps = new LightmapData[count];
        for (int i = 0; i < count; i++)
        {
            maps[i] = new LightmapData
            {
                LightmapColor = i < lightmapFar.Length ? lightmapFar[i] : null,
                LightmapDir = i < lightmapNear.Length ? lightmapNear[i] : null,
            };
        }
        LightmapSettings.Lightmaps = maps;
    }

    protected override void Awake() => LoadSettings();
}

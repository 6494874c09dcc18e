namespace Velk.Engine;

/// <summary>How a scene's baked lightmaps are used: colour only, or colour with a direction map.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

namespace Velk.Engine;

/// <summary>
/// Base of scene renderers (sprites, meshes, particle effects): where they sort against each other
/// and against canvases. Sorting is by layer value first, then by order inside the layer.
/// </summary>
public abstract class Renderer : Behaviour
{
    private int sortingLayerId;

    public int SortingLayerID
    {
        get => sortingLayerId;
        set => sortingLayerId = value;
    }

    /// <summary>The sorting layer's name; an unknown name selects the default layer.</summary>
    public string SortingLayerName
    {
        get => SceneObject.World.SortingLayers.IDToName(sortingLayerId);
        set => sortingLayerId = SceneObject.World.SortingLayers.NameToID(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>Which of <see cref="LightmapSettings.Lightmaps"/> this renderer's baked light is in; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's part of its lightmap.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Where this renderer sorts against other renderers and canvases (<see cref="SortingLayer.SortKey"/>).</summary>
    public long SortKey => SceneObject.World.SortingLayers.SortKey(sortingLayerId, SortingOrder);
}

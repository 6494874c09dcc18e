namespace Velk.Engine;

/// <summary>
/// Base of the components that draw outside the UI's graphics (sprites, particles, meshes).
/// Like canvases they sort by sorting layer first, then by their order inside the layer.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder { get; set; }

    public int SortingLayerID { get; set; }

    /// <summary>The sorting layer's name; an unknown name selects the default layer.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }
}

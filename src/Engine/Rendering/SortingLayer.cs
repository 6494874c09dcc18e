namespace Velk.Engine;

/// <summary>
/// The sorting layers of the current world, in draw order ("Default" always exists, id 0).
/// Canvases and renderers sort by layer first, then by their order inside the layer
/// (<see cref="SortingLayers"/>, a world's own: <see cref="World.SortingLayers"/>).
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    public static IEnumerable<string> Names => World.Running.SortingLayers.Names;

    /// <summary>Replaces the layers by these names, in draw order; "Default" is placed first unless listed.</summary>
    public static void Define(params string[] namesInOrder) => World.Running.SortingLayers.Define(namesInOrder);

    /// <summary>Adds a layer on top of the others (or returns the id of an existing one).</summary>
    public static int Add(string name) => World.Running.SortingLayers.Add(name);

    /// <summary>The id of a layer; 0 (the default layer) for an unknown name.</summary>
    public static int NameToID(string? name) => World.Running.SortingLayers.NameToID(name);

    public static string IDToName(int id) => World.Running.SortingLayers.IDToName(id);

    public static bool IsValid(int id) => World.Running.SortingLayers.IsValid(id);

    /// <summary>
    /// One number that orders canvases and renderers alike: the layer's place in the draw order in
    /// the high half, the order inside the layer (shifted to be non-negative) in the low half.
    /// </summary>
    public static long SortKey(int layerId, int order) => World.Running.SortingLayers.SortKey(layerId, order);

    /// <summary>The layer's place in the draw order (0 draws first).</summary>
    public static int GetLayerValueFromID(int id) => World.Running.SortingLayers.GetLayerValueFromID(id);
}

namespace Velk.Engine;

/// <summary>
/// One world's sorting layers, in draw order ("Default" always exists, id 0). Canvases and
/// renderers sort by layer first, then by their order inside the layer.
/// </summary>
public sealed class SortingLayers
{
    private readonly List<(string Name, int Id)> layers = new() { (SortingLayer.DefaultName, 0) };
    private int nextId = 1;

    /// <summary>Bumped when the layers change; the world's UI sorts again.</summary>
    internal int Version { get; private set; }

    public IEnumerable<string> Names => layers.Select(l => l.Name);

    /// <summary>Replaces the layers by these names, in draw order; "Default" is placed first unless listed.</summary>
    public void Define(params string[] namesInOrder)
    {
        var old = layers.ToDictionary(l => l.Name, l => l.Id, StringComparer.Ordinal);
        layers.Clear();
        if (!namesInOrder.Contains(SortingLayer.DefaultName))
            layers.Add((SortingLayer.DefaultName, 0));
        foreach (string name in namesInOrder.Distinct(StringComparer.Ordinal))
            layers.Add((name, name == SortingLayer.DefaultName ? 0 : old.TryGetValue(name, out int id) ? id : nextId++));
        Version++;
    }

    /// <summary>Adds a layer on top of the others (or returns the id of an existing one).</summary>
    public int Add(string name)
    {
        int id = NameToID(name);
        if (id != 0 || name == SortingLayer.DefaultName)
            return id;
        id = nextId++;
        layers.Add((name, id));
        Version++;
        return id;
    }

    /// <summary>The id of a layer; 0 (the default layer) for an unknown name.</summary>
    public int NameToID(string? name)
    {
        foreach ((string n, int id) in layers)
            if (n == name) return id;
        return 0;
    }

    public string IDToName(int id)
    {
        foreach ((string n, int i) in layers)
            if (i == id) return n;
        return SortingLayer.DefaultName;
    }

    public bool IsValid(int id) => layers.Any(l => l.Id == id);

    /// <summary>
    /// One number that orders canvases and renderers alike: the layer's place in the draw order in
    /// the high half, the order inside the layer (shifted to be non-negative) in the low half.
    /// </summary>
    public long SortKey(int layerId, int order) => ((long)GetLayerValueFromID(layerId) << 32) + order + (long)int.MaxValue + 1;

    /// <summary>The layer's place in the draw order (0 draws first).</summary>
    public int GetLayerValueFromID(int id)
    {
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].Id == id) return i;
        return GetLayerValueFromID(0);
    }
}

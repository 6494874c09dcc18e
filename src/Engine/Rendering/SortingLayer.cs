namespace Velk.Engine;

/// <summary>
/// The project's sorting layers, in draw order ("Default" always exists, id 0). Canvases and
/// renderers sort by layer first, then by their order inside the layer.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<(string Name, int Id)> Layers = new() { (DefaultName, 0) };
    private static int nextId = 1;

    /// <summary>Bumped when the layers change; every world's UI sorts again.</summary>
    internal static int Version { get; private set; }

    public static IEnumerable<string> Names => Layers.Select(l => l.Name);

    /// <summary>Replaces the layers by these names, in draw order; "Default" is placed first unless listed.</summary>
    public static void Define(params string[] namesInOrder)
    {
        var old = Layers.ToDictionary(l => l.Name, l => l.Id, StringComparer.Ordinal);
        Layers.Clear();
        if (!namesInOrder.Contains(DefaultName))
            Layers.Add((DefaultName, 0));
        foreach (string name in namesInOrder.Distinct(StringComparer.Ordinal))
            Layers.Add((name, name == DefaultName ? 0 : old.TryGetValue(name, out int id) ? id : nextId++));
        Version++;
    }

    /// <summary>Adds a layer on top of the others (or returns the id of an existing one).</summary>
    public static int Add(string name)
    {
        int id = NameToID(name);
        if (id != 0 || name == DefaultName)
            return id;
        id = nextId++;
        Layers.Add((name, id));
        Version++;
        return id;
    }

    /// <summary>The id of a layer; 0 (the default layer) for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        foreach ((string n, int id) in Layers)
            if (n == name) return id;
        return 0;
    }

    public static string IDToName(int id)
    {
        foreach ((string n, int i) in Layers)
            if (i == id) return n;
        return DefaultName;
    }

    public static bool IsValid(int id) => Layers.Any(l => l.Id == id);

    /// <summary>
    /// One number that orders canvases and renderers alike: the layer's place in the draw order in
    /// the high half, the order inside the layer (shifted to be non-negative) in the low half.
    /// </summary>
    public static long SortKey(int layerId, int order) => ((long)GetLayerValueFromID(layerId) << 32) + order + (long)int.MaxValue + 1;

    /// <summary>The layer's place in the draw order (0 draws first).</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].Id == id) return i;
        return GetLayerValueFromID(0);
    }

    internal static void ResetForTests()
    {
        Layers.Clear();
        Layers.Add((DefaultName, 0));
        nextId = 1;
        Version++;
    }
}

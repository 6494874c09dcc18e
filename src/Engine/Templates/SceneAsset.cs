namespace Velk.Engine;

/// <summary>A scene loaded from a bundle: any number of root objects, built into the world when the scene loads.</summary>
public sealed class SceneAsset : EngineObject
{
    private readonly Dictionary<AssetReference, EngineObject?> assets = new();

    public SceneAsset(string name, TemplateDocument document)
        : base(name)
    {
        if (document.Kind != TemplateKind.Scene)
            throw new ArgumentException("An object template is not a scene document.", nameof(document));
        Document = document;
    }

    public TemplateDocument Document { get; }

    public IReadOnlyDictionary<AssetReference, EngineObject?> Assets => assets;

    public void SetAsset(AssetReference reference, EngineObject? asset) => assets[reference] = asset;

    /// <summary>
    /// Builds the scene's roots. Single (not additive): every root not kept across scene loads
    /// is destroyed first.
    /// </summary>
    public IReadOnlyList<SceneObject> Load(bool additive)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Scene '{Name}' was unloaded.");
        World world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        if (!additive)
            world.UnloadSceneObjects();
        var roots = new List<SceneObject>(Document.Roots.Count);
        foreach (TemplateNode node in Document.Roots)
            roots.Add(TemplateInstantiator.Build(node, null, assets));
        return roots;
    }
}

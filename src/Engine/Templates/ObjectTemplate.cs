namespace Velk.Engine;

/// <summary>
/// An object template loaded from a bundle or the packaged resources: a checked tree of scene
/// objects that <see cref="Instantiate"/> copies into the world. The template itself is an
/// asset owned by its loader; every copy belongs to the caller.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly Dictionary<AssetReference, EngineObject?> assets = new();

    public ObjectTemplate(string name, TemplateDocument document)
        : base(name)
    {
        if (document.Kind != TemplateKind.Template)
            throw new ArgumentException("A scene document is not an object template.", nameof(document));
        Document = document;
    }

    public TemplateDocument Document { get; }

    /// <summary>The assets the document refers to, as resolved by the loader (null when missing).</summary>
    public IReadOnlyDictionary<AssetReference, EngineObject?> Assets => assets;

    public void SetAsset(AssetReference reference, EngineObject? asset) => assets[reference] = asset;

    /// <summary>Creates a copy under <paramref name="parent"/> (null: a new root) and returns its root object.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Template '{Name}' was unloaded.");
        return TemplateInstantiator.Build(Document.Roots[0], parent, assets);
    }
}

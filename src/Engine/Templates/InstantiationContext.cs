namespace Velk.Engine;

/// <summary>What one copy of a template knows while it is built: the ids of its objects and the loaded assets.</summary>
internal sealed class InstantiationContext
{
    private readonly Dictionary<int, EngineObject> byId = new();
    private readonly IReadOnlyDictionary<AssetReference, EngineObject?> assets;

    public InstantiationContext(IReadOnlyDictionary<AssetReference, EngineObject?> assets)
    {
        this.assets = assets;
    }

    public void Register(int id, EngineObject obj)
    {
        if (id != 0)
            byId[id] = obj;
    }

    public object? ResolveReference(int id, Type declaredType)
    {
        if (!byId.TryGetValue(id, out EngineObject? target))
            return null;
        if (declaredType.IsInstanceOfType(target))
            return target;
        // An object id stands for its components, and a component id for its object, when the member wants those.
        if (target is SceneObject so && typeof(Component).IsAssignableFrom(declaredType))
            return so.GetComponent(declaredType);
        if (target is Component c && declaredType.IsAssignableFrom(typeof(SceneObject)))
            return c.SceneObject;
        if (target is Component other && typeof(Component).IsAssignableFrom(declaredType))
            return other.SceneObject.GetComponent(declaredType);
        return null;
    }

    public object? ResolveAsset(AssetReference reference)
    {
        if (!assets.TryGetValue(reference, out EngineObject? asset) || asset is null || asset.IsDestroyed)
            return null;
        return reference.Type.IsInstanceOfType(asset) ? asset : null;
    }
}

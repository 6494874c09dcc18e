namespace Velk.Engine;

/// <summary>
/// An asset named by a template: either an asset of a bundle (bundle file name and asset name)
/// or a packaged resource (its path). <see cref="Type"/> is what the referring member holds.
/// </summary>
public sealed record AssetReference(string? Bundle, string? Name, string? PackagedPath, Type Type)
{
    public static AssetReference InBundle(string bundle, string name, Type type) => new(bundle, name, null, type);

    public static AssetReference Packaged(string path, Type type) => new(null, null, path, type);

    public bool IsPackaged => PackagedPath is not null;

    public override string ToString() =>
        IsPackaged ? $"packaged '{PackagedPath}' ({Type.Name})" : $"'{Name}' of {Bundle} ({Type.Name})";
}

namespace Velk.Tools.Build;

/// <summary>A folder of content/bundles/ that becomes one bundle file.</summary>
public sealed record ContentBundle(string Name, string Folder, IReadOnlyList<ContentAsset> Assets);

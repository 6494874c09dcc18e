using Velk.Engine;

namespace Velk.Tools.Build;

/// <summary>One source file of a bundle folder and what it becomes.</summary>
public sealed record ContentAsset(string Name, BundleAssetKind Kind, string File, string Extension, string? DataFile);

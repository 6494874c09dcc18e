namespace Velk.Engine;

/// <summary>One asset of a bundle header.</summary>
public sealed class BundleAssetEntry
{
    /// <summary>The name loads ask for (compared without regard to case).</summary>
    public string Name { get; set; } = "";

    /// <summary>The kind's lower-case name ("texture", "text", "template", ...).</summary>
    public string Type { get; set; } = "";

    /// <summary>The zip entry holding the asset's file.</summary>
    public string Entry { get; set; } = "";

    /// <summary>A second entry some kinds need: a sprite atlas's list of sprite rectangles.</summary>
    public string? Data { get; set; }

    public BundleAssetKind Kind => BundleAssetKinds.Parse(Type) ?? throw new BundleFormatException($"asset '{Name}' has the unknown type '{Type}'");
}

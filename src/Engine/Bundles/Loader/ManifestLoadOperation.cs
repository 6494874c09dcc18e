namespace Velk.Engine;

/// <summary>The load of the bundle manifest started by <see cref="BundleLoader.Begin"/>.</summary>
public sealed class ManifestLoadOperation : AsyncOperation
{
    internal ManifestLoadOperation()
    {
    }

    /// <summary>The manifest read; null when it could not be read (the loader then goes by the bundles' own headers).</summary>
    public BundleManifest? Manifest { get; private set; }

    internal void Finish(BundleManifest? manifest)
    {
        Manifest = manifest;
        Complete();
    }
}

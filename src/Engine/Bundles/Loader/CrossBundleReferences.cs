namespace Velk.Engine;

/// <summary>
/// A template's <c>"$asset"</c> references into other bundles: each is loaded from its bundle,
/// which becomes a dependency of the template's bundle if it was not one already; a reference
/// whose bundle has no address or fails is left null.
/// </summary>
internal sealed class CrossBundleReferences
{
    private readonly BundleSet set;
    private readonly BundleLog log;
    private readonly BundleAssets assets;

    public CrossBundleReferences(BundleSet set, BundleLog log, BundleAssets assets)
    {
        this.set = set;
        this.log = log;
        this.assets = assets;
    }

    /// <summary>Fills the references of <paramref name="asset"/> (loaded from <paramref name="b"/>), then runs <paramref name="then"/>.</summary>
    public void Resolve(LoadedBundle b, EngineObject? asset, Action then)
    {
        (TemplateDocument? doc, Action<AssetReference, EngineObject?>? setAsset) = asset is null ? (null, null) : BundleAssets.Links(asset);
        AssetReference[] refs = doc?.AssetReferences.Where(r => !r.IsPackaged).ToArray() ?? [];
        int waiting = refs.Length + 1;
        void One()
        {
            if (--waiting == 0)
                then();
        }
        foreach (AssetReference r in refs)
        {
            LoadedBundle? target = r.Bundle == b.Name ? b : null;
            if (target is null)
            {
                set.AttachDependency(b, r.Bundle!);
                target = b.Dependencies.FirstOrDefault(d => d.Name == r.Bundle);
            }
            if (target is null)
            {
                log.Write(LogLevel.Warning, $"Template '{asset!.Name}' refers to {r}, whose bundle has no address");
                setAsset!(r, null);
                One();
                continue;
            }
            LoadedBundle source = target;
            source.WhenSettled(ok =>
            {
                if (!ok)
                {
                    setAsset!(r, null);
                    One();
                    return;
                }
                assets.Load(source, r.Name!, r.Type, loaded =>
                {
                    setAsset!(r, loaded);
                    One();
                });
            });
        }
        One();
    }
}

namespace Velk.Engine;

/// <summary>
/// One world's late sprite-atlas requests. Images may name a sprite of an atlas that is not bound into
/// them (a template's <c>"$sprite": { "atlas": tag, "name": sprite }</c>); when the engine needs
/// such an atlas and does not know it yet, it raises <see cref="AtlasRequested"/> with the tag
/// and a callback, and whoever listens (the shell's atlas loader) loads the atlas and hands it
/// to the callback, or hands null when there is none. Main thread only.
/// </summary>
public sealed class SpriteAtlasRegistry
{
    private readonly Dictionary<string, SpriteAtlas> known = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised with an atlas tag and the callback to answer with. The callback may be called
    /// later (after a load) and with null; a request nobody answers stays unanswered.
    /// </summary>
    public event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>The atlas of that tag if one was handed over before and still lives.</summary>
    public SpriteAtlas? Find(string tag)
    {
        if (known.TryGetValue(tag, out SpriteAtlas? atlas) && atlas)
            return atlas;
        known.Remove(tag);
        return null;
    }

    /// <summary>Makes an atlas known by its tag, so later needs of it raise no request.</summary>
    public void Register(SpriteAtlas atlas) => known[atlas.Tag] = atlas;

    /// <summary>
    /// Asks the listeners for the atlas of <paramref name="tag"/>. Returns false when nobody
    /// listens; then <paramref name="answered"/> is never called.
    /// </summary>
    public bool Request(string tag, Action<SpriteAtlas?> answered)
    {
        Action<string, Action<SpriteAtlas>>? listeners = AtlasRequested;
        if (listeners is null)
            return false;
        listeners(tag, atlas =>
        {
            if (atlas is not null && atlas)
                Register(atlas);
            answered(atlas is not null && atlas ? atlas : null);
        });
        return true;
    }
}

namespace Velk.Engine;

/// <summary>
/// Late sprite-atlas requests. Images may name a sprite of an atlas that is not bound into
/// them (a template's <c>"$sprite": { "atlas": tag, "name": sprite }</c>); when the engine needs
/// such an atlas and does not know it yet, it raises <see cref="AtlasRequested"/> with the tag
/// and a callback, and whoever listens (the shell's atlas loader) loads the atlas and hands it
/// to the callback, or hands null when there is none. Main thread only.
/// </summary>
public static class SpriteAtlasRequests
{
    private static readonly Dictionary<string, SpriteAtlas> Known = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised with an atlas tag and the callback to answer with. The callback may be called
    /// later (after a load) and with null; a request nobody answers stays unanswered.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>The atlas of that tag if one was handed over before and still lives.</summary>
    public static SpriteAtlas? Find(string tag)
    {
        if (Known.TryGetValue(tag, out SpriteAtlas? atlas) && atlas)
            return atlas;
        Known.Remove(tag);
        return null;
    }

    /// <summary>Makes an atlas known by its tag, so later needs of it raise no request.</summary>
    public static void Register(SpriteAtlas atlas) => Known[atlas.Tag] = atlas;

    /// <summary>
    /// Asks the listeners for the atlas of <paramref name="tag"/>. Returns false when nobody
    /// listens; then <paramref name="answered"/> is never called.
    /// </summary>
    public static bool Request(string tag, Action<SpriteAtlas?> answered)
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

    /// <summary>Forgets the known atlases and the listeners (tests, or a world that restarts).</summary>
    public static void Reset()
    {
        Known.Clear();
        AtlasRequested = null;
    }
}

namespace Velk.Engine;

/// <summary>
/// Late sprite-atlas requests of the current world (<see cref="SpriteAtlasRegistry"/>, a world's
/// own: <see cref="World.Atlases"/>). Images may name a sprite of an atlas that is not bound into
/// them; when the engine needs such an atlas and does not know it yet, it raises
/// <see cref="AtlasRequested"/> with the tag and a callback, and whoever listens (the shell's atlas
/// loader) answers with the atlas, or with null when there is none. Main thread only.
/// </summary>
public static class SpriteAtlasRequests
{
    /// <summary>
    /// Raised with an atlas tag and the callback to answer with. The callback may be called
    /// later (after a load) and with null; a request nobody answers stays unanswered.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested
    {
        add => World.Running.Atlases.AtlasRequested += value;
        remove => World.Running.Atlases.AtlasRequested -= value;
    }

    /// <summary>The atlas of that tag if one was handed over before and still lives.</summary>
    public static SpriteAtlas? Find(string tag) => World.Running.Atlases.Find(tag);

    /// <summary>Makes an atlas known by its tag, so later needs of it raise no request.</summary>
    public static void Register(SpriteAtlas atlas) => World.Running.Atlases.Register(atlas);

    /// <summary>
    /// Asks the listeners for the atlas of <paramref name="tag"/>. Returns false when nobody
    /// listens; then <paramref name="answered"/> is never called.
    /// </summary>
    public static bool Request(string tag, Action<SpriteAtlas?> answered) => World.Running.Atlases.Request(tag, answered);
}

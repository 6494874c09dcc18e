using Velk.Engine;

namespace Velk;

/// <summary>
/// One atlas reference set on an object in the editor. The name is spelled so: game code binds
/// to it. Its first-frame and per-frame callbacks have nothing to do, so it overrides neither and
/// the engine does not schedule it.
/// </summary>
public class SpriteAtlasSouce : Behaviour
{
    public SpriteAtlas? Souce;
}

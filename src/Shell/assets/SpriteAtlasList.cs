using Velk.Engine;

namespace Velk;

/// <summary>Atlas references set on an object in the editor, kept so the atlases stay loaded with it.</summary>
public class SpriteAtlasList : Behaviour
{
    public SpriteAtlas[] AtlasList = [];
}

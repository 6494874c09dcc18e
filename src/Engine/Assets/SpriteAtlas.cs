/*
 * Indexes sprites by exact, case-sensitive name in one dictionary, so a lookup for a name it does
 * not hold gives null.
 */
namespace Velk.Engine;

/// <summary>A named group of sprites packed together, found by tag.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites;

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites)
        : base(tag)
    {
        Tag = tag;
        this.sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // The indexer overwrites, so among sprites sharing a name the last one stays.
        foreach (Sprite s in sprites)
            this.sprites[s.Name] = s;
    }

    public string Tag { get; }

    public int SpriteCount => sprites.Count;

    public Sprite? GetSprite(string name) => sprites.TryGetValue(name, out Sprite? s) ? s : null;

    public IEnumerable<Sprite> Sprites => sprites.Values;
}

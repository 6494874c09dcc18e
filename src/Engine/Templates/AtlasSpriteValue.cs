namespace Velk.Engine;

/// <summary>A sprite of an atlas that is not bound into the template: asked for through the late atlas request.</summary>
internal sealed class AtlasSpriteValue(string atlasTag, string spriteName) : TemplateValue
{
    public override object? Produce(InstantiationContext context, Action<object?>? setLater)
    {
        SpriteAtlas? known = SpriteAtlasRequests.Find(atlasTag);
        if (known is not null)
            return known.GetSprite(spriteName);
        if (setLater is not null)
            SpriteAtlasRequests.Request(atlasTag, atlas => setLater(atlas?.GetSprite(spriteName)));
        return null;
    }
}

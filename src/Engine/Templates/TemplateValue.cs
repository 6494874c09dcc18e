namespace Velk.Engine;

/// <summary>One member value of a template, already converted to the member's type where it can be.</summary>
internal abstract class TemplateValue
{
    /// <summary>The value for one copy. <paramref name="setLater"/> receives values that arrive after the copy exists.</summary>
    public abstract object? Produce(InstantiationContext context, Action<object?>? setLater);
}

/// <summary>A number, text, flag, enum or struct; immutable, so every copy shares it.</summary>
internal sealed class ConstantValue(object? value) : TemplateValue
{
    public object? Value { get; } = value;

    public override object? Produce(InstantiationContext context, Action<object?>? setLater) => Value;
}

/// <summary>An array or list: a fresh collection per copy.</summary>
internal sealed class CollectionValue(Type collectionType, Type elementType, TemplateValue[] items) : TemplateValue
{
    public override object? Produce(InstantiationContext context, Action<object?>? setLater)
    {
        Array array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
            array.SetValue(items[i].Produce(context, null), i);
        if (collectionType.IsArray)
            return array;
        // The declared type is List<T> of a supported element type; nothing else reaches here.
        var list = (System.Collections.IList)Activator.CreateInstance(collectionType, items.Length)!;
        foreach (object? item in array)
            list.Add(item);
        return list;
    }
}

/// <summary>A reference to a scene object or component of the same template, by its id.</summary>
internal sealed class ObjectReferenceValue(int id, Type declaredType) : TemplateValue
{
    public int Id { get; } = id;

    public override object? Produce(InstantiationContext context, Action<object?>? setLater) =>
        context.ResolveReference(Id, declaredType);
}

/// <summary>An asset of a bundle or of the packaged resources, resolved when the template was loaded.</summary>
internal sealed class AssetValue(AssetReference reference) : TemplateValue
{
    public AssetReference Reference { get; } = reference;

    public override object? Produce(InstantiationContext context, Action<object?>? setLater) => context.ResolveAsset(Reference);
}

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

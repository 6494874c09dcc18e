namespace Velk.Engine;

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

/*
 * Turns a live object tree into template nodes and hands them to TemplateInstantiator.Build, so
 * live copies and template copies are built by the same code. Copy makes two passes over the tree:
 * AssignIds numbers its objects and components, then Node, Component and Value read their state
 * and replace references into the tree with those numbers. The id dictionary links the passes and
 * must be complete before the second starts, because a member may point at an object further down
 * the tree.
 */
using System.Collections;
using System.Reflection;

namespace Velk.Engine;

/// <summary>
/// Copies a live scene object with its children and components, the way a template is copied:
/// every member a template could set is carried over, references inside the copied tree point at
/// the copy's own objects, and anything outside it (assets, other objects) is shared.
/// </summary>
internal static class LiveCopy
{
    /// <summary>
    /// Empty because Value stores an outside asset as a constant holding the object itself, so the
    /// builder has no asset to look up.
    /// </summary>
    private static readonly IReadOnlyDictionary<AssetReference, EngineObject?> NoAssets = new Dictionary<AssetReference, EngineObject?>();

    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed)
            throw new ArgumentException($"'{original.Name}' was destroyed and cannot be copied.", nameof(original));
        // Keys are compared by reference, so a type's own Equals cannot merge two objects under
        // one id.
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        AssignIds(original, ids);
        TemplateNode root = Node(original, ids);
        return TemplateInstantiator.Build(root, parent, NoAssets);
    }

    private static void AssignIds(SceneObject so, Dictionary<EngineObject, int> ids)
    {
        // Ids start at 1 because InstantiationContext.Register ignores 0. An object with two
        // components takes 1, they take 2 and 3, and its first child takes 4.
        ids[so] = ids.Count + 1;
        foreach (Component c in so.Components)
            ids[c] = ids.Count + 1;
        foreach (Transform child in so.Transform.Children)
            AssignIds(child.SceneObject, ids);
    }

    private static TemplateNode Node(SceneObject so, Dictionary<EngineObject, int> ids)
    {
        var components = new List<TemplateComponent>();
        foreach (Component c in so.Components)
        {
            // The transform travels separately in the node's Transform. A destroyed component is
            // left out but keeps its id, so references to it resolve to null in the copy.
            if (c is not Transform && !c.IsDestroyed)
                components.Add(Component(c, ids));
        }
        var children = new List<TemplateNode>();
        foreach (Transform child in so.Transform.Children)
            children.Add(Node(child.SceneObject, ids));
        return new TemplateNode
        {
            Id = ids[so],
            Name = so.Name,
            Active = so.ActiveSelf,
            Tag = so.Tag,
            Layer = so.Layer,
            Transform = Component(so.Transform, ids),
            Components = components,
            Children = children,
        };
    }

    private static TemplateComponent Component(Component c, Dictionary<EngineObject, int> ids)
    {
        Type type = c.GetType();
        var members = new List<TemplateMember>();
        foreach (MemberInfo m in TemplateMembers.Writable(type))
            members.Add(new TemplateMember(m, Value(TemplateEntries.Get(m, c), TemplateMembers.TypeOf(m), ids)));
        // A component that is not a Behaviour has no enabled flag and counts as enabled.
        return new TemplateComponent(ids[c], type, c is not Behaviour b || b.Enabled, members);
    }

    private static TemplateValue Value(object? value, Type declared, Dictionary<EngineObject, int> ids)
    {
        switch (value)
        {
            case null:
                return new ConstantValue(null);
            case EngineObject obj:
                // An object outside the tree has no id and is shared as it is.
                return ids.TryGetValue(obj, out int id) ? new ObjectReferenceValue(id, declared) : new ConstantValue(obj);
            case IList list when declared.IsArray || TemplateValueReader.IsList(declared):
                Type element = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
                var items = new TemplateValue[list.Count];
                for (int i = 0; i < items.Length; i++)
                    items[i] = Value(list[i], element, ids);
                return new CollectionValue(declared, element, items);
        }
        if (TemplateEntries.IsEntryClass(declared))
        {
            var members = new List<(MemberInfo, TemplateValue)>();
            // Depth 1 matches TemplateEntries.Find, so a copy carries the same entry members a
            // document could set.
            foreach (MemberInfo m in TemplateEntries.Members(declared, 1))
                members.Add((m, Value(TemplateEntries.Get(m, value), TemplateMembers.TypeOf(m), ids)));
            return new EntryValue(declared, members);
        }
        return new ConstantValue(value);
    }
}

using System.Reflection;

namespace Velk.Engine;

/// <summary>
/// Builds live scene objects from template nodes. The whole tree is built under an inactive
/// root and every member is set before the root is activated, so creation and enable callbacks
/// see a finished copy with its references in place.
/// </summary>
internal static class TemplateInstantiator
{
    private static readonly MethodInfo CreateWithTransform =
        typeof(SceneObject).GetMethod(nameof(SceneObject.Create), BindingFlags.Public | BindingFlags.Static)!;

    public static SceneObject Build(TemplateNode root, Transform? parent, IReadOnlyDictionary<AssetReference, EngineObject?> assets)
    {
        var context = new InstantiationContext(assets);
        var applied = new List<(TemplateComponent Spec, Component Live)>();
        SceneObject top = Create(root, context, applied);
        try
        {
            BuildChildren(root, top, context, applied);
            if (parent is not null)
                top.Transform.SetParent(parent, worldPositionStays: false);
            foreach ((TemplateComponent spec, Component live) in applied)
            {
                foreach (TemplateMember member in spec.Members)
                    member.Apply(live, context);
                if (live is Behaviour b && !spec.Enabled)
                    b.Enabled = false;
            }
        }
        catch
        {
            // A setter that throws leaves no half-built copy behind.
            EngineObject.Destroy(top);
            throw;
        }
        top.SetActive(root.Active);
        return top;
    }

    private static void BuildChildren(TemplateNode node, SceneObject so, InstantiationContext context, List<(TemplateComponent, Component)> applied)
    {
        foreach (TemplateNode childNode in node.Children)
        {
            SceneObject child = Create(childNode, context, applied);
            child.Transform.SetParent(so.Transform, worldPositionStays: false);
            child.SetActive(childNode.Active); // under the inactive root: nothing wakes yet
            BuildChildren(childNode, child, context, applied);
        }
    }

    private static SceneObject Create(TemplateNode node, InstantiationContext context, List<(TemplateComponent, Component)> applied)
    {
        SceneObject so = node.Transform.Type == typeof(Transform)
            ? new SceneObject(node.Name)
            : (SceneObject)CreateWithTransform.MakeGenericMethod(node.Transform.Type).Invoke(null, [node.Name])!;
        // Nothing may wake before the copy is finished: a new root starts inactive.
        if (so.Transform.Parent is null)
            so.SetActive(false);
        so.Tag = node.Tag;
        so.Layer = node.Layer;
        context.Register(node.Id, so);
        context.Register(node.Transform.Id, so.Transform);
        applied.Add((node.Transform, so.Transform));
        foreach (TemplateComponent spec in node.Components)
        {
            Component c = so.AddComponent(spec.Type);
            context.Register(spec.Id, c);
            applied.Add((spec, c));
        }
        return so;
    }
}

using System.Reflection;

namespace Velk.Engine;

/// <summary>Which members of a component a template may set and a writer writes.</summary>
internal static class TemplateMembers
{
    private static readonly string[] TransformMembers = ["LocalPosition", "LocalRotation", "LocalScale"];

    /// <summary>
    /// Public writable fields and properties of supported types, declared below the engine's base
    /// classes, base type first and each level in declaration order. The base transform offers
    /// its local position, rotation and scale.
    /// </summary>
    public static List<MemberInfo> Writable(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var list = new List<MemberInfo>();
        foreach (Type level in chain)
        {
            if (level == typeof(Transform))
            {
                list.AddRange(TransformMembers.Select(n => (MemberInfo)level.GetProperty(n)!));
                continue;
            }
            var own = new List<MemberInfo>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in level.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsLiteral && TemplateValueReader.IsSupported(f.FieldType))
                    own.Add(f);
            }
            foreach (PropertyInfo p in level.GetProperties(flags))
            {
                if (p.CanRead && p.GetMethod!.IsPublic && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                    && TemplateValueReader.IsSupported(p.PropertyType))
                    own.Add(p);
            }
            own.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            list.AddRange(own);
        }
        return list;
    }

    public static MemberInfo? Find(Type type, string name) =>
        Writable(type).FirstOrDefault(m => m.Name == name)
        ?? Writable(type).FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}

using System.Reflection;

namespace Velk.Engine;

/// <summary>
/// Plain classes that templates can fill as entries (the rows of a named-reference table, say):
/// classes marked [Serializable] with a public parameterless constructor, never engine objects.
/// Their public writable fields and properties of supported types are their members. The class
/// is always the member's declared type; a document never names one.
/// </summary>
internal static class TemplateEntries
{
    public static bool IsEntryClass(Type type) =>
        type.IsClass && !type.IsAbstract && !type.IsGenericType && type != typeof(string)
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is not null;

    /// <summary>The members a template may set, base class first, each level in declaration order.</summary>
    public static List<MemberInfo> Members(Type type, int depth)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var list = new List<MemberInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (Type level in chain)
        {
            var own = new List<MemberInfo>();
            foreach (FieldInfo f in level.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsLiteral && TemplateValueReader.IsSupported(f.FieldType, depth))
                    own.Add(f);
            }
            foreach (PropertyInfo p in level.GetProperties(flags))
            {
                if (p.CanRead && p.GetMethod!.IsPublic && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                    && TemplateValueReader.IsSupported(p.PropertyType, depth))
                    own.Add(p);
            }
            own.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            list.AddRange(own);
        }
        return list;
    }

    public static MemberInfo? Find(Type type, string name)
    {
        List<MemberInfo> members = Members(type, 1);
        return members.FirstOrDefault(m => m.Name == name)
            ?? members.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)m).SetValue(target, value);
    }
}

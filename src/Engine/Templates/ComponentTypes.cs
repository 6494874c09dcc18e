using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine;

/// <summary>
/// Finds the component types that templates name by full name. Only concrete classes derived
/// from <see cref="Component"/> that are content components (not marked
/// <see cref="NotContentComponentAttribute"/>) are ever returned, so a document cannot make the
/// engine create any other type.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>The component type of that full name, or an explanation why there is none.</summary>
    public static Type Resolve(string fullName, bool transform)
    {
        Type? type = Find(fullName);
        if (type is null)
            throw new TemplateException($"unknown component type '{fullName}'");
        if (!typeof(Component).IsAssignableFrom(type))
            throw new TemplateException($"'{fullName}' is not a component type");
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new TemplateException($"'{fullName}' is an abstract or open generic type");
        if (type.IsDefined(typeof(NotContentComponentAttribute), inherit: true))
            throw new TemplateException($"'{fullName}' is not a content component: templates and scenes may not create it");
        bool isTransform = typeof(Transform).IsAssignableFrom(type);
        if (transform && !isTransform)
            throw new TemplateException($"'{fullName}' is not a transform type");
        if (!transform && isTransform)
            throw new TemplateException($"'{fullName}' is a transform; name it in \"transform\", not among the components");
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new TemplateException($"'{fullName}' has no parameterless constructor");
        return type;
    }

    /// <summary>Forgets looked-up names, after an assembly (the game's) was loaded.</summary>
    public static void ClearCache() => Cache.Clear();

    private static Type? Find(string fullName)
    {
        if (Cache.TryGetValue(fullName, out Type? cached) && cached is not null)
            return cached;
        Type? found = null;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // GetType by name only reads metadata; it runs no code of the type.
            found = assembly.GetType(fullName, throwOnError: false);
            if (found is not null)
                break;
        }
        // Misses are not cached: the assembly that defines the type may load later.
        if (found is not null)
            Cache[fullName] = found;
        return found;
    }
}

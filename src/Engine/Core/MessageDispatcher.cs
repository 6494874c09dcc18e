using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine;

/// <summary>Delivers string messages to named methods; method lookups are cached per type and name.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static int Send(SceneObject target, string methodName, string? argument)
    {
        int delivered = 0;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled)
                continue;
            MethodInfo? method = Methods.GetOrAdd((b.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
            if (method is null)
                continue;
            object?[] args = method.GetParameters().Length == 0 ? [] : [argument];
            method.Invoke(b, args);
            delivered++;
        }
        return delivered;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? withString = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, [typeof(string)], null);
            if (withString is not null)
                return withString;
            MethodInfo? bare = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (bare is not null)
                return bare;
        }
        return null;
    }
}

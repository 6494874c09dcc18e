using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine;

/// <summary>
/// Delivers string messages to named methods; method lookups are cached per type and name. A
/// message comes from outside the game (the SDK's Java side), so only public methods it declares
/// below <see cref="Behaviour"/> are reachable: never a lifecycle callback or a private helper;
/// and for the Java side's messages only those marked <see cref="MessageReceiverAttribute"/>.
/// </summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Methods = new();

    public static int Send(SceneObject target, string methodName, string? argument, bool receiversOnly = false)
    {
        int delivered = 0;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled)
                continue;
            MethodInfo? method = Methods.GetOrAdd((b.GetType(), methodName, receiversOnly), static key => Lookup(key.Item1, key.Item2, key.Item3));
            if (method is null)
                continue;
            object?[] args = method.GetParameters().Length == 0 ? [] : [argument];
            method.Invoke(b, args);
            delivered++;
        }
        return delivered;
    }

    private static MethodInfo? Lookup(Type type, string name, bool receiversOnly)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? found = Callable(t.GetMethod(name, Flags, null, [typeof(string)], null))
                ?? Callable(t.GetMethod(name, Flags, null, Type.EmptyTypes, null));
            if (found is not null)
                return !receiversOnly || found.IsDefined(typeof(MessageReceiverAttribute), inherit: false) ? found : null;
        }
        return null;
    }

    // Property and event accessors are public methods too ("set_Text"), but no message is meant for them.
    private static MethodInfo? Callable(MethodInfo? method) =>
        method is { IsSpecialName: false, ContainsGenericParameters: false } ? method : null;
}

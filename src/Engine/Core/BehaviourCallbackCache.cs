/*
 * Works out by reflection which of five lifecycle callbacks a behaviour type overrides, and keeps
 * the answer per type, so the reflection cost isn't paid for each new instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velk.Engine;

internal static class BehaviourCallbackCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourCallbacks Compute(Type type)
    {
        BehaviourCallbacks result = BehaviourCallbacks.None;
        if (Overrides(type, "Start", Type.EmptyTypes)) result |= BehaviourCallbacks.Start;
        if (Overrides(type, "Update", Type.EmptyTypes)) result |= BehaviourCallbacks.Update;
        if (Overrides(type, "LateUpdate", Type.EmptyTypes)) result |= BehaviourCallbacks.LateUpdate;
        if (Overrides(type, "OnApplicationFocus", [typeof(bool)])) result |= BehaviourCallbacks.Focus;
        if (Overrides(type, "OnApplicationQuit", Type.EmptyTypes)) result |= BehaviourCallbacks.Quit;
        return result;
    }

    /// <summary>
    /// Comparing the base definition with Behaviour rejects a same-named method that hides the
    /// callback instead of overriding it, since that one is its own base definition. An override
    /// inherited from an intermediate class still counts, because its declaring type isn't
    /// Behaviour.
    /// </summary>
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// Reusable objects under a common base <typeparamref name="I"/>, one stack per concrete class, so an
/// object only ever comes back out as its own class. Nothing is counted per use: each stack knows
/// how many objects it has made, and what is out is what was made (or released from outside) less
/// what is idle, worked out when a report asks.
/// </summary>
public class TypedPool<I> where I : class
{
    private readonly Dictionary<Type, ObjectStack<I>> pools = new();

    public T Get<T>() where T : class, I, new() => Take<T>(GetPool(typeof(T)));

    public void Release(I obj) => GetPool(obj.GetType()).Push(obj);

    /// <summary>
    /// <see cref="Get{T}()"/> for a class that keeps its own <paramref name="slot"/> (a static field of
    /// that class): the hot path then costs no hashing and no generic lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(ref ClassSlot slot) where T : class, I, new() =>
        Take<T>(ReferenceEquals(slot.Owner, this) ? slot.Stack! : Bind(ref slot, typeof(T)));

    /// <summary><see cref="Release(I)"/> for an object whose exact class owns <paramref name="slot"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Release(I obj, ref ClassSlot slot) =>
        (ReferenceEquals(slot.Owner, this) ? slot.Stack! : Bind(ref slot, obj.GetType())).Push(obj);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Take<T>(ObjectStack<I> stack) where T : class, I, new()
    {
        // The stack of T only ever holds objects whose class is exactly T.
        if (stack.Count > 0)
            return Unsafe.As<T>(stack.Pop());
        stack.Made++;
        return new T();
    }

    /// <summary>Drops the idle objects; those out stay counted as out.</summary>
    public void Clear()
    {
        foreach (ObjectStack<I> stack in pools.Values)
        {
            stack.Made -= stack.Count;
            stack.Clear();
        }
    }

    /// <summary>"live/idle", idle counted over every class.</summary>
    public string Report() => Format(Figures(null));

    internal static string Format((int Live, int Idle) figures) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", figures.Live, figures.Idle);

    /// <summary>Objects out and idle, over the classes <paramref name="which"/> picks (all when null).</summary>
    internal (int Live, int Idle) Figures(Func<Type, bool>? which)
    {
        int live = 0;
        int idle = 0;
        foreach ((Type type, ObjectStack<I> stack) in pools)
        {
            if (which is not null && !which(type))
                continue;
            live += stack.Made - stack.Count;
            idle += stack.Count;
        }
        return (live, idle);
    }

    public ObjectStack<I> GetPool(Type type)
    {
        if (!pools.TryGetValue(type, out ObjectStack<I>? stack))
        {
            stack = new ObjectStack<I>();
            pools.Add(type, stack);
        }
        return stack;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ObjectStack<I> Bind(ref ClassSlot slot, Type type)
    {
        ObjectStack<I> stack = GetPool(type);
        slot.Owner = this;
        slot.Stack = stack;
        return stack;
    }

    /// <summary>One class's stack in one pool, cached by that class; rebound when the class is used with another pool.</summary>
    internal struct ClassSlot
    {
        internal TypedPool<I>? Owner;
        internal ObjectStack<I>? Stack;
    }
}

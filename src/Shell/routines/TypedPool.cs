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

    // The same stacks by class index, filled in as each class is first used with this pool.
    private ObjectStack<I>?[] byIndex = new ObjectStack<I>?[8];

    public T Get<T>() where T : class, I, new() => Take<T>(GetPool(typeof(T)));

    public void Release(I obj) => GetPool(obj.GetType()).Push(obj);

    /// <summary>
    /// <see cref="Get{T}()"/> by the class's index (<see cref="PoolIndex{T}"/>): the hot path of every
    /// routine then costs an array read, no hashing and no generic lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int index) where T : class, I, new() => Take<T>(StackAt(index, typeof(T)));

    /// <summary><see cref="Release(I)"/> for an object of the class with <paramref name="index"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Release(I obj, int index) => StackAt(index, obj.GetType()).Push(obj);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ObjectStack<I> StackAt(int index, Type type)
    {
        ObjectStack<I>?[] stacks = byIndex;
        return ((uint)index < (uint)stacks.Length ? stacks[index] : null) ?? Bind(index, type);
    }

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
    private ObjectStack<I> Bind(int index, Type type)
    {
        ObjectStack<I> stack = GetPool(type);
        if (index >= byIndex.Length)
            Array.Resize(ref byIndex, Math.Max(index + 1, byIndex.Length * 2));
        byIndex[index] = stack;
        return stack;
    }
}

/// <summary>
/// A small number of its own for each pooled class, the same in every pool, so a pool finds the
/// class's stack by index. Numbers are handed out once per class and never reused.
/// </summary>
internal static class PoolIndex<T>
{
    internal static readonly int Value = PoolIndex.Next();
}

internal static class PoolIndex
{
    private static int last = -1;

    internal static int Next() => Interlocked.Increment(ref last);
}

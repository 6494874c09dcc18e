using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// Reusable objects under a common base <typeparamref name="I"/>, one stack per concrete class, so an
/// object only ever comes back out as its own class.
/// </summary>
public class TypedPool<I> where I : class
{
    private readonly Dictionary<Type, Stack<I>> pools = new();
    private int liveCount;

    // Bumped by Clear so the per-class stack caches below notice the dictionary was emptied.
    private int generation;

    public T Get<T>() where T : class, I, new()
    {
        liveCount++;
        Stack<I> stack = StackOf<T>();
        // The stack of T only ever holds objects whose class is exactly T.
        return stack.Count > 0 ? Unsafe.As<T>(stack.Pop()) : new T();
    }

    public void Release(I obj)
    {
        liveCount--;
        GetPool(obj.GetType()).Push(obj);
    }

    /// <summary>
    /// <see cref="Release(I)"/> for a caller that knows the object's exact class statically: skips the
    /// dictionary lookup on the hot path of every routine step.
    /// </summary>
    internal void ReleaseExact<T>(T obj) where T : class, I
    {
        liveCount--;
        StackOf<T>().Push(obj);
    }

    public void Clear()
    {
        pools.Clear();
        generation++;
    }

    /// <summary>Drops every stack and zeroes the live count: a fresh pool for tests.</summary>
    internal void ResetForTests()
    {
        Clear();
        liveCount = 0;
    }

    /// <summary>"live/idle", idle counted over every class.</summary>
    public string Report()
    {
        int idle = 0;
        foreach (Stack<I> stack in pools.Values)
            idle += stack.Count;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", liveCount, idle);
    }

    public Stack<I> GetPool(Type type)
    {
        if (!pools.TryGetValue(type, out Stack<I>? stack))
        {
            stack = new Stack<I>();
            pools.Add(type, stack);
        }
        return stack;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Stack<I> StackOf<T>() where T : class, I
    {
        // One cached (pool, stack) pair per class: the framework has one pool per base type, so the
        // cache almost always hits and a Get costs no hashing.
        if (ReferenceEquals(Slot<T>.Owner, this) && Slot<T>.Generation == generation)
            return Slot<T>.Stack!;
        return CacheSlot<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Stack<I> CacheSlot<T>() where T : class, I
    {
        Stack<I> stack = GetPool(typeof(T));
        Slot<T>.Owner = this;
        Slot<T>.Generation = generation;
        Slot<T>.Stack = stack;
        return stack;
    }

    private static class Slot<T>
    {
        public static TypedPool<I>? Owner;
        public static int Generation;
        public static Stack<I>? Stack;
    }
}

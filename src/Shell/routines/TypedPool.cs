using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// Reusable objects under a common base <typeparamref name="I"/>, one stack per concrete class, so an
/// object only ever comes back out as its own class.
/// </summary>
public class TypedPool<I> where I : class
{
    private readonly Dictionary<Type, ObjectStack<I>> pools = new();
    private int liveCount;

    // Bumped by Clear so the per-class stack caches below notice the dictionary was emptied.
    private int generation;

    // Objects of this kind that their users keep outside the stacks (boxes kept by idle routines,
    // routines' own wait objects), reported with the pool's own. They are counted when a report
    // asks, so keeping them costs nothing per use.
    internal Func<int>? liveOutside;
    internal Func<int>? idleOutside;

    public T Get<T>() where T : class, I, new()
    {
        liveCount++;
        ObjectStack<I> stack = GetPool(typeof(T));
        // The stack of T only ever holds objects whose class is exactly T.
        return stack.Count > 0 ? Unsafe.As<T>(stack.Pop()) : new T();
    }

    public void Release(I obj)
    {
        liveCount--;
        GetPool(obj.GetType()).Push(obj);
    }

    /// <summary>
    /// <see cref="Get{T}"/> for a class that keeps its own <paramref name="slot"/> (a static field of
    /// that class): the hot path of every routine step then costs no hashing and no generic lookup.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(ref ClassSlot slot) where T : class, I, new()
    {
        liveCount++;
        ObjectStack<I> stack = ReferenceEquals(slot.Owner, this) && slot.Generation == generation ? slot.Stack! : Bind(ref slot, typeof(T));
        return stack.Count > 0 ? Unsafe.As<T>(stack.Pop()) : new T();
    }

    /// <summary><see cref="Release(I)"/> for an object whose exact class owns <paramref name="slot"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Release(I obj, ref ClassSlot slot)
    {
        liveCount--;
        ObjectStack<I> stack = ReferenceEquals(slot.Owner, this) && slot.Generation == generation ? slot.Stack! : Bind(ref slot, obj.GetType());
        stack.Push(obj);
    }

    /// <summary><see cref="Release(I, ref ClassSlot)"/> of an object that was not counted as handed out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(I obj, ref ClassSlot slot)
    {
        ObjectStack<I> stack = ReferenceEquals(slot.Owner, this) && slot.Generation == generation ? slot.Stack! : Bind(ref slot, obj.GetType());
        stack.Push(obj);
    }

    /// <summary>One more object handed out without a <see cref="Get{T}()"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CountOut() => liveCount++;

    /// <summary>One object handed out is back without a <see cref="Release(I)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CountIn() => liveCount--;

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
        int idle = idleOutside?.Invoke() ?? 0;
        foreach (ObjectStack<I> stack in pools.Values)
            idle += stack.Count;
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", liveCount + (liveOutside?.Invoke() ?? 0), idle);
    }

    /// <summary>Every idle object, of every class.</summary>
    internal IEnumerable<I> IdleObjects()
    {
        foreach (ObjectStack<I> stack in pools.Values)
        {
            for (int i = 0; i < stack.Count; i++)
                yield return stack[i];
        }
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
        slot.Generation = generation;
        slot.Stack = stack;
        return stack;
    }

    /// <summary>One class's stack in one pool, cached by that class; rebound after a Clear or for another pool.</summary>
    internal struct ClassSlot
    {
        internal TypedPool<I>? Owner;
        internal int Generation;
        internal ObjectStack<I>? Stack;
    }
}

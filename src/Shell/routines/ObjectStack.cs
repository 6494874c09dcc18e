using System.Runtime.CompilerServices;

namespace Velk.Tasks.Internal;

/// <summary>
/// A stack of references kept in a struct-wrapped array. Stack&lt;T&gt; of a base class pays a covariant
/// array-store check on every push of a derived object; on the routine hot path that check cost more
/// than everything else a push does, so the pools and the routine tree use this instead.
/// </summary>
public sealed class ObjectStack<T> where T : class
{
    private Entry[] items = new Entry[8];
    private int count;

    /// <summary>Objects its pool has made for this stack and still counts (idle ones dropped by a clear are not).</summary>
    internal int Made;

    public int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T item)
    {
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        items[count++].Value = item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Pop()
    {
        if (count == 0)
            throw new InvalidOperationException("The stack is empty.");
        ref Entry slot = ref items[--count];
        T item = slot.Value!;
        slot.Value = null;
        return item;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    private struct Entry
    {
        public T? Value;
    }
}

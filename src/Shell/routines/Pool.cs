namespace Velk.Tasks.Internal;

/// <summary>A stack of reusable objects of one class, counting how many are handed out.</summary>
public class Pool<T> where T : new()
{
    private readonly Stack<T> pool = new();
    private int liveCount;

    public T Get()
    {
        liveCount++;
        return pool.Count > 0 ? pool.Pop() : new T();
    }

    public void Release(T obj)
    {
        liveCount--;
        pool.Push(obj);
    }

    public void Clear() => pool.Clear();

    /// <summary>"live/idle".</summary>
    public string Report() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", liveCount, pool.Count);
}

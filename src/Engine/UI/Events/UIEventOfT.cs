/*
 * Passes one value to each listener in the order they were added.
 */
namespace Velk.Engine;

/// <summary>A listener list whose listeners take one argument.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void Invoke(T value)
    {
        // Walks a copy, so a listener may add others; those first run at the next Invoke.
        foreach (Action<T> a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

using System.Collections.Concurrent;

namespace Velk.Engine;

/// <summary>
/// Hands work from background threads to the frame: actions posted from any thread run on the
/// main thread in the main-thread-queue phase of the next frame, in arrival order. An action
/// posted while the queue drains waits for the next frame, so a drain always ends.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    internal void Drain()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

using System.Collections.Concurrent;

namespace Velk.Engine;

/// <summary>
/// The engine's background threads: transfers, file reads and decoding. Every piece of work
/// started here hands its result to the frame through the main-thread queue before it ends, so
/// a test that waits for <see cref="WhenIdle"/> and then steps one frame sees the result.
/// </summary>
internal static class BackgroundWork
{
    private static readonly ConcurrentDictionary<Task, byte> Running = new();

    /// <summary>Runs <paramref name="work"/> on the thread pool and tracks it until it ends.</summary>
    public static Task Start(Func<Task> work)
    {
        Task task = Task.Run(work);
        Running[task] = 0;
        task.ContinueWith(static t => Running.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }

    /// <summary>Completes when every piece of work running at the time of the call has ended.</summary>
    public static Task WhenIdle() => Task.WhenAll(Running.Keys.ToArray());

    public static int Count => Running.Count;
}

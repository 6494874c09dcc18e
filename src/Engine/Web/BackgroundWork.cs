using System.Collections.Concurrent;

namespace Velk.Engine;

/// <summary>
/// The engine's background threads: transfers, file reads and decoding. Every piece of work
/// started here hands its result to the frame through the main-thread queue before it ends, so
/// a test that waits for <see cref="WhenIdle()"/> and then steps one frame sees the result.
/// Work is also kept under the world that was current when it started, so a host can wait for
/// its own world's work alone (<see cref="HeadlessHost.RunUntil"/>).
/// </summary>
internal static class BackgroundWork
{
    private static readonly ConcurrentDictionary<Task, World?> Running = new();

    /// <summary>Runs <paramref name="work"/> on the thread pool and tracks it until it ends.</summary>
    public static Task Start(Func<Task> work)
    {
        World? owner = World.Current;
        Task task = Task.Run(work);
        Running[task] = owner;
        task.ContinueWith(static t => Running.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }

    /// <summary>Completes when every piece of work running at the time of the call has ended.</summary>
    public static Task WhenIdle() => Task.WhenAll(Running.Keys.ToArray());

    /// <summary>Completes when the work of <paramref name="world"/> running at the time of the call has ended.</summary>
    public static Task WhenIdle(World world) => Task.WhenAll(Running.Where(r => r.Value == world).Select(r => r.Key).ToArray());

    /// <summary>Whether work of <paramref name="world"/> is still running.</summary>
    public static bool IsBusy(World world) => Running.Any(r => r.Value == world && !r.Key.IsCompleted);

    public static int Count => Running.Count;
}

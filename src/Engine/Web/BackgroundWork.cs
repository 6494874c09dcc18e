namespace Velk.Engine;

/// <summary>
/// The engine's background threads: transfers, file reads and decoding. Every piece of work
/// started here hands its result to the frame through the main-thread queue before it ends, so
/// a test that waits for <see cref="WhenIdle()"/> and then steps one frame sees the result.
/// Work is kept under the world that was current when it started, so a host waits for its own
/// world's work alone (<see cref="HeadlessHost.RunUntil"/>).
/// </summary>
internal static class BackgroundWork
{
    /// <summary>Runs <paramref name="work"/> on the thread pool and tracks it under the current world until it ends.</summary>
    public static Task Start(Func<Task> work)
    {
        World? owner = World.Current;
        Task task = Task.Run(work);
        owner?.Background.Track(task);
        return task;
    }

    /// <summary>Completes when every piece of the current world's work running at the time of the call has ended.</summary>
    public static Task WhenIdle() => World.Current?.Background.WhenIdle() ?? Task.CompletedTask;

    /// <summary>Completes when the work of <paramref name="world"/> running at the time of the call has ended.</summary>
    public static Task WhenIdle(World world) => world.Background.WhenIdle();

    /// <summary>Whether work of <paramref name="world"/> is still running.</summary>
    public static bool IsBusy(World world) => world.Background.IsBusy;
}

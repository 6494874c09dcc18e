namespace Velk.Engine;

/// <summary>The background work one world started and that has not ended yet (<see cref="BackgroundWork"/>).</summary>
internal sealed class BackgroundTasks
{
    private readonly object gate = new();
    private readonly HashSet<Task> running = new();

    public void Track(Task task)
    {
        lock (gate)
            running.Add(task);
        task.ContinueWith(t =>
        {
            lock (gate)
                running.Remove(t);
        }, TaskScheduler.Default);
    }

    /// <summary>Completes when the work running at the time of the call has ended.</summary>
    public Task WhenIdle()
    {
        lock (gate)
            return running.Count == 0 ? Task.CompletedTask : Task.WhenAll(running.ToArray());
    }

    public bool IsBusy
    {
        get
        {
            lock (gate)
            {
                foreach (Task t in running)
                {
                    if (!t.IsCompleted)
                        return true;
                }
                return false;
            }
        }
    }
}

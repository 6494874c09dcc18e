namespace Velk.Engine;

/// <summary>
/// A piece of CPU or disk work (hashing, writing a file) run on an engine background thread so
/// no frame waits for it. The operation completes on the main thread, through the main-thread
/// queue, in a frame after the one that started it; it then holds the work's result or what the
/// work threw. The work must not touch engine objects: it gets its inputs captured up front.
/// </summary>
public sealed class BackgroundOperation<T> : AsyncOperation
{
    private BackgroundOperation()
    {
    }

    /// <summary>What the work returned; default until done and when it threw.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw; null on success.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Starts <paramref name="work"/> on a background thread of the current world.</summary>
    public static BackgroundOperation<T> Start(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        World world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        var operation = new BackgroundOperation<T>();
        BackgroundWork.Start(() =>
        {
            T? result = default;
            Exception? failure = null;
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                // Whatever the work throws still ends the operation, so its awaiter never hangs.
                failure = ex;
            }
            world.MainThread.Post(() => operation.Finish(result, failure));
            return Task.CompletedTask;
        });
        return operation;
    }

    private void Finish(T? result, Exception? failure)
    {
        Result = result;
        Failure = failure;
        Complete();
    }
}

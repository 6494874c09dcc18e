using System.Collections.Concurrent;

namespace Velk.Engine;

/// <summary>
/// Hands work from background threads to the frame: actions posted from any thread run on the
/// main thread in the main-thread-queue phase of a later frame, in arrival order. A frame runs
/// at most <see cref="WorkPerFrame"/> units of them (always at least one action); the rest wait
/// for the next frames, in order, none dropped. An action posted while the queue drains waits
/// for the next frame, so a drain always ends. Every post, and <see cref="RequestFrame"/>, also
/// ends the wait of a thread in <see cref="WaitForPost"/> (the frame loop between two frames).
/// </summary>
public sealed class MainThreadQueue
{
    /// <summary>Default of <see cref="WorkPerFrame"/>: a thousand completions, or a few hundred SDK messages.</summary>
    public const int DefaultWorkPerFrame = 1024;

    private readonly ConcurrentQueue<(Action Action, int Weight)> queue = new();
    // No spinning before it blocks: the waiter is the idle frame loop, which must cost nothing.
    private readonly ManualResetEventSlim posted = new(false, spinCount: 0);
    private int workPerFrame = DefaultWorkPerFrame;
    private int frameRequested;

    public int Pending => queue.Count;

    /// <summary>How many units of posted work one frame runs at most; a flood of posts is spread over frames.</summary>
    public int WorkPerFrame
    {
        get => workPerFrame;
        set => workPerFrame = Math.Max(1, value);
    }

    /// <summary>Posts an action of one unit of work (a completion handing over a result).</summary>
    public void Post(Action action) => Post(action, 1);

    /// <summary>Posts an action that weighs <paramref name="weight"/> units (a message with a long text).</summary>
    public void Post(Action action, int weight)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((action, Math.Max(1, weight)));
        posted.Set();
    }

    /// <summary>
    /// Asks for the next frame as soon as the frame loop may start one, as a post does, without
    /// an action: main-thread work that can go on in the next frame (and only then) says so.
    /// </summary>
    public void RequestFrame()
    {
        Volatile.Write(ref frameRequested, 1);
        posted.Set();
    }

    /// <summary>
    /// Blocks the calling thread until something is posted (or a frame requested) or
    /// <paramref name="milliseconds"/> have passed; true when it was, at once when that happened
    /// before the call.
    /// </summary>
    public bool WaitForPost(int milliseconds)
    {
        if (TakeRequest())
            return true;
        posted.Reset();
        // A post that came between the look and the reset has enqueued (or asked) before it signalled.
        if (TakeRequest())
            return true;
        if (!posted.Wait(milliseconds))
            return false;
        TakeRequest();
        return true;
    }

    private bool TakeRequest() => Interlocked.Exchange(ref frameRequested, 0) == 1 | !queue.IsEmpty;

    internal void Drain()
    {
        int count = queue.Count;
        int spent = 0;
        // Only the main thread takes from the queue, so what it peeks at is what it then takes.
        for (int i = 0; i < count && queue.TryPeek(out (Action Action, int Weight) next); i++)
        {
            if (spent > 0 && spent + next.Weight > workPerFrame)
                break;
            queue.TryDequeue(out _);
            spent += next.Weight;
            try
            {
                next.Action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}

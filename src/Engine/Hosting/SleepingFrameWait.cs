namespace Velk.Engine;

/// <summary>
/// The real wait between frames: the thread sleeps to the deadline, or blocks on the main-thread
/// queue's signal when a post may end the wait, and never spins. Timed waits here have whole
/// milliseconds, so a frame starts within about half a millisecond of its deadline, early or
/// late; the loop's deadlines are absolute, so the frame rate stays exact on average.
/// </summary>
public sealed class SleepingFrameWait : IFrameWait
{
    private const double HalfMillisecond = 0.0005;

    private readonly IFrameClock clock;
    private readonly MainThreadQueue queue;

    public SleepingFrameWait(IFrameClock clock, MainThreadQueue queue)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
    }

    public bool WaitUntil(double deadline, bool wakeOnPost)
    {
        while (true)
        {
            double remaining = deadline - clock.Now;
            // Less than half a millisecond to go rounds to no wait at all: the frame is due.
            if (remaining < HalfMillisecond)
                return false;
            int milliseconds = (int)Math.Min(Math.Round(remaining * 1000), int.MaxValue);
            if (wakeOnPost)
            {
                if (queue.WaitForPost(milliseconds))
                    return true;
            }
            else
            {
#pragma warning disable RS0030 // Pacing the frame loop is the one place the main thread sleeps.
                Thread.Sleep(milliseconds);
#pragma warning restore RS0030
            }
        }
    }
}

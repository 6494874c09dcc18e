using System.Globalization;

namespace Velk.Engine;

/// <summary>
/// The time limits of one transfer, measured in <see cref="TimeProvider"/> time: a stall timer
/// restarted by every chunk received, an overall deadline, and the caller's abort, as one token.
/// </summary>
internal sealed class TransferLimits : IDisposable
{
    private readonly TimeSpan stallTimeout;
    private readonly CancellationTokenSource stall;
    private readonly CancellationTokenSource deadline;
    private readonly CancellationTokenSource linked;

    public TransferLimits(TimeProvider time, TimeSpan stallTimeout, TimeSpan? deadline, CancellationToken abort)
    {
        this.stallTimeout = stallTimeout;
        stall = new CancellationTokenSource(stallTimeout, time);
        this.deadline = new CancellationTokenSource(deadline ?? Timeout.InfiniteTimeSpan, time);
        linked = CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token, this.deadline.Token);
    }

    public CancellationToken Token => linked.Token;

    /// <summary>Bytes arrived (or are about to be asked for): the stall timer starts again.</summary>
    public void Received() => stall.CancelAfter(stallTimeout);

    /// <summary>Why the transfer was cancelled, as the request's error text.</summary>
    public string CancelText(bool aborted, TimeSpan stallTimeout, TimeSpan? deadlineLimit)
    {
        if (aborted)
            return "Request aborted";
        if (deadline.IsCancellationRequested)
            return string.Create(CultureInfo.InvariantCulture,
                $"Request timed out: not done within its deadline of {deadlineLimit.GetValueOrDefault().TotalSeconds:0.###} s");
        return string.Create(CultureInfo.InvariantCulture,
            $"Request timed out: no data received for {stallTimeout.TotalSeconds:0.###} s");
    }

    public void Dispose()
    {
        linked.Dispose();
        stall.Dispose();
        deadline.Dispose();
    }
}

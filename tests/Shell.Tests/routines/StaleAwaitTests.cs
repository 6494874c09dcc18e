/*
 * Covers code that holds on to a task after the pool has taken it back. Bodies create tasks
 * without awaiting them and keep the references in a list; the parent's next step stops those
 * tasks, and one more wait leaves time for their release. The stale reference is then awaited, run
 * or handed over. Fresh routines rent from the pools afterwards, which shows whether the stale use
 * left a continuation behind or pooled an object twice. Flush follows the first Run so that the
 * first wait wakes in the first frame.
 */
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>
/// A reference to a task kept past the release of its use: awaiting it fails clearly, and nothing
/// handed to it ever runs for the pooled object's next use.
/// </summary>
public class StaleAwaitTests : RoutineFixture
{
    private readonly List<string> log = new();
    /// <summary>
    /// These references outlive the step that made them, which lets a later step or the test itself
    /// reach the tasks after their release.
    /// </summary>
    private readonly List<CTask<int>> held = new();

    private static async CTask<int> Value(int value)
    {
        await RoutineBase.WaitForNextFrame();
        return value;
    }

    private static async CTask<int> ValueAtOnce(int value) => value;

    /// <summary>Creates tasks without awaiting them; they are stopped by the next step and released after it.</summary>
    private async CTask HoldsThenAwaits(int count)
    {
        for (int i = 0; i < count; i++)
            held.Add(Value(i + 1));
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
        log.Add("awaiting released");
        // The await throws, so no "got" line is written, and the uncaught exception ends the
        // routine through its stop handler.
        log.Add("got " + await held[^1]);
    }

    /// <summary>
    /// The first frame stops the held tasks and the second reaches the failing await, so three
    /// frames leave one to spare.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AwaitingATaskItsParentReleasedFailsWithNotAssociated(int count)
    {
        var stops = new List<Exception?>();
        CTaskHandle handle = Manager.Run(HoldsThenAwaits(count), e => stops.Add(e));
        Manager.Flush();
        Frames(3);

        Assert.Equal(["awaiting released"], log);
        Exception e = Assert.IsType<InvalidOperationException>(Assert.Single(stops));
        Assert.Equal("Routine is not associated with a manager!", e.Message);
        Assert.True(handle.IsDead);
    }

    private async CTask AwaitsTwoValues()
    {
        log.Add("other got " + await ValueAtOnce(98));
        log.Add("other got " + await ValueAtOnce(99));
    }

    /// <summary>
    /// Had the failed await left its continuation on the pooled task, a result of the next use
    /// would wake the first routine and log "got 98" or "got 99". ValueAtOnce does not wait, so
    /// both results are in the log as soon as Run returns.
    /// </summary>
    [Fact]
    public void ANewUseOfTheReleasedTaskDoesNotResumeTheStaleAwaiterWithItsResult()
    {
        var stops = new List<Exception?>();
        Manager.Run(HoldsThenAwaits(2), e => stops.Add(e));
        Manager.Flush();
        Frames(3);

        // The two released tasks serve another routine's awaits now, each finishing at once.
        Manager.Run(AwaitsTwoValues());
        Assert.Equal(["awaiting released", "other got 98", "other got 99"], log);
        Assert.IsType<InvalidOperationException>(Assert.Single(stops));
    }

    private async CTask HoldsTwo()
    {
        held.Add(Value(1));
        held.Add(Value(2));
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
    }

    [Fact]
    public void AContinuationHandedToAReleasedTaskNeverRunsForItsNextUse()
    {
        Manager.Run(HoldsTwo());
        Manager.Flush();
        Frames(2);
        foreach (CTask<int> released in held)
        {
            Assert.True(released.IsDead);
            // Unlike an await, this call does not throw on a released task; the continuation is
            // simply dropped.
            released.OnCompleted(() => log.Add("stale continuation"));
        }

        Manager.Run(AwaitsTwoValues());
        Assert.Equal(["other got 98", "other got 99"], log);
    }

    private async CTask AwaitsItsWaitAgainLater()
    {
        CTask wait = RoutineBase.WaitForNextFrame();
        await wait;
        // This second wait gives the routine the step in which it frees the first wait object, so
        // the reference awaited below is stale.
        await RoutineBase.WaitForNextFrame();
        log.Add("awaiting released wait");
        await wait;
        log.Add("went on");
    }

    [Fact]
    public void AwaitingAReleasedNextFrameWaitFailsWithNotAssociated()
    {
        var stops = new List<Exception?>();
        Manager.Run(AwaitsItsWaitAgainLater(), e => stops.Add(e));
        Manager.Flush();
        Frames(4);

        Assert.Equal(["awaiting released wait"], log);
        Assert.Equal("Routine is not associated with a manager!", Assert.Single(stops)!.Message);
    }

    private async CTask HoldsThenWaitsForThem(bool all)
    {
        held.Add(Value(1));
        held.Add(Value(2));
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
        log.Add("waiting for released");
        if (all)
            await RoutineBase.WaitForAll(held[0], held[1]);
        else
            await RoutineBase.WaitForAny(held[0], held[1]);
        log.Add("went on");
    }

    /// <summary>
    /// The tasks are created and not awaited, so they stay rented until this routine's next step.
    /// </summary>
    private async CTask RentsTwoAtOnce(List<RoutineBase> rented)
    {
        rented.Add(Value(3));
        rented.Add(Value(4));
        await RoutineBase.WaitForNextFrame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasedTasksHandedToAWaitForAllOrAnyFailAndAreNotPooledTwice(bool all)
    {
        var stops = new List<Exception?>();
        Manager.Run(HoldsThenWaitsForThem(all), e => stops.Add(e));
        Manager.Flush();
        Frames(3);

        Assert.Equal(["waiting for released"], log);
        Assert.Equal("Routine is not associated with a manager!", Assert.Single(stops)!.Message);

        // Had the wait adopted them, its release would have put them in the pool a second time.
        var rented = new List<RoutineBase>();
        Manager.Run(RentsTwoAtOnce(rented));
        Manager.Run(RentsTwoAtOnce(rented));
        // No frame has passed since the two runs, so all four tasks are in use at once. An object
        // that was in the pool twice would be rented twice and bring the count below 4.
        Assert.Equal(4, rented.Distinct().Count());
    }

    private async CTask HoldsTwoPlain(List<CTask> kept)
    {
        kept.Add(Plain());
        kept.Add(Plain());
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
    }

    private static async CTask Plain() => await RoutineBase.WaitForNextFrame();

    [Fact]
    public void RunningAReleasedTaskFailsAndDoesNotPoolItTwice()
    {
        var kept = new List<CTask>();
        Manager.Run(HoldsTwoPlain(kept));
        Manager.Flush();
        Frames(3);

        // Three frames have let the parent finish too, so the reference is stale, and Run itself
        // throws instead of passing the error to a stop handler.
        var e = Assert.Throws<InvalidOperationException>(() => Manager.Run(kept[1]));
        Assert.Equal("Routine is not associated with a manager!", e.Message);
        Manager.Update();

        // Had the manager taken it as a root, its next update would have pooled it a second time.
        var rented = new List<RoutineBase>();
        Manager.Run(RentsTwoPlainAtOnce(rented));
        Manager.Run(RentsTwoPlainAtOnce(rented));
        Assert.Equal(6, rented.Distinct().Count());
    }

    private async CTask RentsTwoPlainAtOnce(List<RoutineBase> rented)
    {
        // The root is counted as well, because it is a CTask like the two Plain tasks and an
        // object pooled twice could come back in either role. Two routines with three objects each
        // make the expected 6.
        rented.Add(RoutineBase.Current!);
        rented.Add(Plain());
        rented.Add(Plain());
        await RoutineBase.WaitForNextFrame();
    }
}

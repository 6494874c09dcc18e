/*
 * Pins down what a wait object shows when it is kept beyond its await, and what stopping,
 * combining or altering one does to the routine that took it. Bodies take waits from RoutineBase
 * and log their state as text while they run; the tests flush once after Run, so each frame can
 * wake the wait registered before it. Several tests end by checking that the pool report starts
 * with "0/", which means that no object is still live, whatever the idle count is.
 */
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>
/// What a caller that keeps a wait object sees of it. A routine reuses its own wait objects from
/// frame to frame; kept references must still behave as a fresh child wait object would.
/// </summary>
public class WaitObjectTests : RoutineFixture
{
    private readonly List<string> log = new();
    private readonly List<CTask> kept = new();
    /// <summary>
    /// Ids are copied when the wait is taken, because a reused object gets a new Id for its next
    /// use.
    /// </summary>
    private readonly List<ulong> keptIds = new();

    /// <summary>
    /// The state is turned into text at once, since the same object can look different a step
    /// later.
    /// </summary>
    private static string Describe(CTask wait) => $"completed={wait.IsCompleted} dead={wait.IsDead}";

    private async CTask KeepsItsWaits(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            CTask wait = RoutineBase.WaitForNextFrame();
            kept.Add(wait);
            keptIds.Add(wait.Id);
            log.Add($"{i} before: {Describe(wait)}");
            await wait;
            log.Add($"{i} after: {Describe(wait)}");
            if (i > 0)
                log.Add($"{i} previous: {Describe(kept[i - 1])}");
        }
    }

    [Fact]
    public void AKeptWaitIsLiveUntilItWakesThenFinishedAndDeadForTheRestOfThatStep()
    {
        Manager.Run(KeepsItsWaits(3));
        Manager.Flush();
        Frames(3);

        Assert.Equal(
            [
                "0 before: completed=False dead=False",
                "0 after: completed=True dead=True",
                "1 before: completed=False dead=False",
                // The wait that woke this step is still finished and dead after the next one was taken.
                "1 after: completed=True dead=True",
                "1 previous: completed=True dead=True",
                "2 before: completed=False dead=False",
                "2 after: completed=True dead=True",
                "2 previous: completed=True dead=True",
            ],
            log);
        // Three waits must have three Ids even if an object comes back. Only neighbouring waits
        // have to be different objects, as the previous one must still read as finished while the
        // next is pending.
        Assert.Equal(3, keptIds.Distinct().Count());
        Assert.NotSame(kept[0], kept[1]);
    }

    /// <summary>
    /// The callback hands the wait to the test before the await. Run executes this part before it
    /// returns, so the test's variable is set by the time it calls Stop.
    /// </summary>
    private async CTask AwaitsKept(Func<CTask> make, Action<CTask> meanwhile)
    {
        CTask wait = make();
        meanwhile(wait);
        await wait;
        log.Add("resumed");
    }

    /// <summary>
    /// Stopping is not completing: the wait becomes dead but its continuation is not run, so the
    /// routine stays alive and suspended.
    /// </summary>
    [Fact]
    public void StoppingAKeptWaitLeavesItsAwaiterWaiting()
    {
        CTask? wait = null;
        CTaskHandle handle = Manager.Run(AwaitsKept(() => RoutineBase.WaitForNextFrame(), w => wait = w));
        Manager.Flush();
        wait!.Stop();
        Frames(3);

        Assert.Empty(log);
        Assert.False(handle.IsDead);
        Assert.True(wait.IsDead);
    }

    private async CTask TakesThreeWaits()
    {
        CTask first = RoutineBase.WaitForNextFrame();
        CTask second = RoutineBase.WaitForNextFrame();
        CTask third = RoutineBase.WaitForNextFrame();
        log.Add($"distinct={new HashSet<CTask> { first, second, third }.Count}");
        await RoutineBase.WaitForAll(first, second, third);
        log.Add("all three woke");
    }

    [Fact]
    public void MoreWaitsAtOnceThanARoutineKeepsAllWork()
    {
        CTaskHandle handle = Manager.Run(TakesThreeWaits());
        Manager.Flush();
        // One frame wakes all three waits and ends the routine; the second frame below is needed
        // before the objects are back in the pool.
        Frames(1);

        Assert.Equal(["distinct=3", "all three woke"], log);
        Assert.True(handle.IsDead);
        Frames(1);
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
    }

    private async CTask TakesAWaitAndAwaitsItNextStep()
    {
        // The condition is never true, so only the routine's next step can end this wait. It is
        // then dead but unfinished, and awaiting it neither throws nor resumes, which leaves the
        // routine suspended for good.
        CTask early = RoutineBase.WaitUntil(() => false);
        await RoutineBase.WaitForNextFrame();
        log.Add($"early: {Describe(early)}");
        await early;
        log.Add("early awaited");
    }

    [Fact]
    public void AWaitTakenInOneStepAndAwaitedInTheNextNeverCompletes()
    {
        CTaskHandle handle = Manager.Run(TakesAWaitAndAwaitsItNextStep());
        Manager.Flush();
        Frames(4);

        // Stopped by the routine's next step, as every child is: it stays unfinished.
        Assert.Equal(["early: completed=False dead=True"], log);
        Assert.False(handle.IsDead);
    }

    private async CTask WaitsEachWay(IResumer resumer)
    {
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitUntil(() => true);
        await resumer;
        await RoutineBase.WaitForSeconds(0);
        await RoutineBase.WaitForNextFrame();
        log.Add("done");
    }

    /// <summary>
    /// One frame takes the routine past its start but not to its end. Resume is called after Stop
    /// to show that a late signal does not bring the stopped body back.
    /// </summary>
    [Fact]
    public void StoppingARoutineMidWaitKillsItsWaitsAndLeavesNothingInUse()
    {
        IResumer resumer = RoutineBase.GetResumer();
        CTaskHandle handle = Manager.Run(WaitsEachWay(resumer));
        Manager.Flush();
        Frames(1);
        handle.Stop();
        resumer.Resume();
        Frames(2);

        Assert.Empty(log);
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
    }

    /// <summary>
    /// Each round hands two new waits to the combined one and takes one frame, so five rounds fit
    /// the test's five frames.
    /// </summary>
    private async CTask LoopsOnWaitForAll(int rounds)
    {
        for (int i = 0; i < rounds; i++)
            await RoutineBase.WaitForAll(RoutineBase.WaitForNextFrame(), RoutineBase.WaitUntil(() => true));
        log.Add("rounds done");
    }

    [Fact]
    public void WaitsHandedToAWaitForAllBecomeItsChildrenAndArePooledWithIt()
    {
        CTaskHandle handle = Manager.Run(LoopsOnWaitForAll(5));
        Manager.Flush();
        Frames(5);

        Assert.Equal(["rounds done"], log);
        Assert.True(handle.IsDead);
        Frames(1);
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
        // With nothing live, clearing the pools must bring both numbers to zero; an object still
        // in use would show before the slash.
        RoutineBase.ClearPools();
        Assert.Equal("0/0", RoutineBaseReport.Pool);
    }

    private async CTask GivesTheWaitThatWokeItLeftovers(bool child, bool continuation)
    {
        CTask first = RoutineBase.WaitForNextFrame();
        await first;
        // Dead now, but still handed a continuation or a child by hand.
        if (continuation)
            first.OnCompleted(() => log.Add("stale continuation ran"));
        CTask given = RoutineBase.Get<CTask>(true);
        if (child)
            given.SetParent(first);
        // The reference stays the same when the object is pooled, so the saved Id is what tells
        // whether this use has ended.
        ulong givenId = given.Id;
        await RoutineBase.WaitForNextFrame();
        // Freed by this wake-up, the dead wait object takes its child with it, as a released one would.
        if (given.Id == givenId)
            log.Add("child outlived its parent");
        // The routine's next wait object, not awaited: woken by its registration alone, it would
        // run a continuation it still held.
        _ = RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
        log.Add("done");
    }

    /// <summary>
    /// The body awaits four single-frame waits, so six frames leave two for the release. A
    /// surviving child or continuation would add its own line before "done".
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void WhatADeadWaitIsGivenByHandGoesWhenItsOwnerFreesIt(bool child, bool continuation)
    {
        CTaskHandle handle = Manager.Run(GivesTheWaitThatWokeItLeftovers(child, continuation));
        Manager.Flush();
        Frames(6);

        Assert.Equal(["done"], log);
        Assert.True(handle.IsDead);
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
    }
}

/*
 * Checks the life of a routine: start, waiting, failure, stopping, handles that outlive it and the
 * return to the pools. A test hands a task to Manager.Run, which runs the body up to its first
 * unfinished await before it returns, and then drives frames by hand. Bodies write to the shared
 * log and stop handlers to a list, so the asserts see what ran and in which order. Run is not
 * followed by Flush here, so a loop of n waits that should end is given at least n + 1 frames.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class RoutineCoreTests : RoutineFixture
{
    private readonly List<string> log = new();

    private async CTask FinishAtOnce() => log.Add("body");

    /// <summary>
    /// The stop handler has heard null by the time Run returns, yet the finished root keeps its
    /// slot until Update clears it, so RootAt(0) is checked on both sides of Update.
    /// </summary>
    [Fact]
    public void RoutineThatFinishesInItsFirstStepGivesDeadHandleAndFreesSlotOnNextUpdate()
    {
        var stops = new List<Exception?>();
        CTaskHandle handle = Manager.Run(FinishAtOnce(), e => stops.Add(e));

        Assert.True(handle.IsDead);
        Assert.Equal(["body"], log);
        Assert.Equal([null], stops);
        Assert.NotNull(Manager.RootAt(0));

        Manager.Update();
        Assert.Null(Manager.RootAt(0));
        Assert.Equal(-1, Manager.MaxRoot);
    }

    /// <summary>
    /// MaxRoot is the highest occupied slot, or -1 when there is none. Slots are kept after their
    /// roots end: the third routine takes slot 0 again and RootSlotCount stays 2.
    /// </summary>
    [Fact]
    public void TwoRootsTakeTheLowestFreeSlotsAndLeaveNoLiveRoot()
    {
        Manager.Run(Loop(1));
        Manager.Run(Loop(1));
        Assert.Equal(1, Manager.MaxRoot);
        Frame();
        Frame();
        Assert.Equal(-1, Manager.MaxRoot);
        Assert.Null(Manager.RootAt(0));
        Assert.Null(Manager.RootAt(1));

        Manager.Run(Loop(5));
        Assert.Equal(2, Manager.RootSlotCount);
        Assert.NotNull(Manager.RootAt(0));
        Assert.Equal(0, Manager.MaxRoot);
    }

    private async CTask Loop(int frames)
    {
        for (int i = 0; i < frames; i++)
            await RoutineBase.WaitForNextFrame();
        log.Add("loop done");
    }

    private async CTask Child(string name, int frames)
    {
        log.Add(name + " start");
        for (int i = 0; i < frames; i++)
            await RoutineBase.WaitForNextFrame();
        log.Add(name + " end");
    }

    private async CTask Throwing(string message)
    {
        // The wait moves the throw out of Run and into a later frame, when root and middle are
        // both suspended on an await.
        await RoutineBase.WaitForNextFrame();
        log.Add("grandchild throws");
        throw new InvalidOperationException(message);
    }

    private async CTask Middle()
    {
        await Throwing("boom");
        log.Add("middle continued");
    }

    private async CTask Root()
    {
        await Middle();
        log.Add("root continued");
    }

    /// <summary>
    /// The exception climbs from Throwing through Middle to Root and skips the code after each
    /// await. The one handler belongs to the root, so stops gets a single entry.
    /// </summary>
    [Fact]
    public void ExceptionInGrandchildStopsRootOnceAndNoContinuationRuns()
    {
        var stops = new List<Exception?>();
        CTaskHandle handle = Manager.Run(Root(), e => stops.Add(e));
        Frames(3);

        Exception e = Assert.Single(stops)!;
        Assert.Equal("boom", e.Message);
        Assert.True(handle.IsDead);
        Assert.Equal(["grandchild throws"], log);
        Frame();
        // Root, middle and grandchild, all back in the pool (the grandchild waited for the next
        // frame itself, without a wait object).
        Assert.Equal("0/3", RoutineBaseReport.Pool);
    }

    [Fact]
    public void ExceptionWithDefaultHandlerGoesToEngineExceptionLog()
    {
        Manager.Run(Root());
        Frames(2);
        Assert.Contains(EngineLog.Recent(), l => l.Level == LogLevel.Exception && l.Message.Contains("boom"));
    }

    /// <summary>
    /// The first loop has ended and its object is free for reuse by the second Run. The old handle
    /// must go on meaning the old use, so its Stop may not reach the new routine. The two log
    /// entries are one from each loop.
    /// </summary>
    [Fact]
    public void StaleHandleAfterPoolingIsDeadAndDoesNotStopTheNewRoutine()
    {
        CTaskHandle old = Manager.Run(Loop(1));
        Frames(2);
        Assert.True(old.IsDead);

        var stops = new List<Exception?>();
        CTaskHandle fresh = Manager.Run(Loop(3), e => stops.Add(e));
        Assert.False(fresh.IsDead);

        old.Stop();
        Assert.True(old.IsDead);
        Assert.False(fresh.IsDead);
        Assert.Empty(stops);
        Frames(4);
        Assert.Equal(["loop done", "loop done"], log);
    }

    [Fact]
    public void HandleStopEndsALiveRootAndItsHandlerHearsNull()
    {
        var stops = new List<Exception?>();
        CTaskHandle handle = Manager.Run(Loop(3), e => stops.Add(e));
        handle.Stop();
        Assert.True(handle.IsDead);
        Assert.Equal([null], stops);
        // Four frames would be enough for Loop(3) to finish, so the empty log shows that the
        // stopped body was not resumed.
        Frames(4);
        Assert.Empty(log);
    }

    [Fact]
    public void StopAllCallsEveryLiveRootsHandlerWithNullAndEmptiesTheRoots()
    {
        var stops = new List<string>();
        Manager.Run(Loop(10), e => stops.Add("a" + e?.Message));
        Manager.Run(FinishAtOnce(), e => stops.Add("b" + e?.Message));
        Manager.Run(Loop(10), e => stops.Add("c" + e?.Message));

        Manager.StopAll();

        // The routine b finished inside Run, so its handler was heard before StopAll and is not
        // called again; a and c follow in slot order. A null exception adds nothing to the letter.
        Assert.Equal(["b", "a", "c"], stops);
        for (int i = 0; i < Manager.RootSlotCount; i++)
            Assert.Null(Manager.RootAt(i));
        Frames(2);
        Assert.DoesNotContain("loop done", log);
    }

    [Fact]
    public void StartOutsideAnyStepThrowsNotAssociated()
    {
        // Calling the async method only creates the task. GetAwaiter is what needs a manager, and
        // outside a step there is none to find.
        CTask task = FinishAtOnce();
        var e = Assert.Throws<InvalidOperationException>(() => task.GetAwaiter());
        Assert.Equal("Routine is not associated with a manager!", e.Message);
        Assert.Empty(log);
    }

    [Fact]
    public void WaitObjectSteppedOnceFinishesAndRunsItsContinuation()
    {
        CTask wait = RoutineBase.Get<CTask>(true);
        wait.OnCompleted(() => log.Add("continued"));
        wait.Step();
        Assert.True(wait.IsCompleted);
        Assert.True(wait.IsDead);
        Assert.Equal(["continued"], log);
    }

    private async CTask CallsWithoutAwaiting()
    {
        _ = FinishAtOnce();
        await RoutineBase.WaitForNextFrame();
        log.Add("after frame");
    }

    [Fact]
    public void TaskNeitherAwaitedNorRunNeverRunsItsBody()
    {
        Manager.Run(CallsWithoutAwaiting());
        Frames(3);
        Assert.Equal(["after frame"], log);
    }

    /// <summary>
    /// Depth(10) makes eleven tasks, for n = 10 down to 0, and each one but the last adds 1, which
    /// gives 10. With SumNested that is twelve, the 12 in both pool texts.
    /// </summary>
    private async CTask<int> Depth(int n) => n == 0 ? 0 : await Depth(n - 1) + 1;

    private async CTask SumNested()
    {
        log.Add("depth " + await Depth(10));
    }

    [Fact]
    public void AwaitingTasksThatCompleteInTheirFirstStepContinuesInTheSameStep()
    {
        CTaskHandle handle = Manager.Run(SumNested());
        Assert.True(handle.IsDead);
        Assert.Equal(["depth 10"], log);
        Manager.Update();
        Assert.Equal("0/12", RoutineBaseReport.Pool);
        Assert.Equal("0/12", RoutineBaseReport.StateMachines);
    }

    private async CTask StartsChildThenAwaitsItLater()
    {
        // Created but not awaited, so its body does not start and "late start" stays out of the
        // log.
        CTask child = Child("late", 0);
        await RoutineBase.WaitForNextFrame();
        log.Add("child dead " + child.IsDead);
    }

    [Fact]
    public void ChildCreatedInOneStepIsStoppedByTheParentsNextStep()
    {
        Manager.Run(StartsChildThenAwaitsItLater());
        Frames(2);
        Assert.Equal(["child dead True"], log);
    }

    /// <summary>
    /// The handle is passed as a function because it is assigned only when Run returns; the first
    /// await puts the call off until then. Stop does not cut the running body short, so the next
    /// line still executes, and creating a routine there throws at the call itself, inside the try.
    /// </summary>
    private async CTask StopsItselfThenCreatesARoutine(Func<CTaskHandle> self)
    {
        await RoutineBase.WaitForNextFrame();
        self().Stop();
        try
        {
            _ = FinishAtOnce();
        }
        catch (InvalidOperationException e)
        {
            log.Add(e.Message);
        }
    }

    [Fact]
    public void CreatingARoutineAfterTheCurrentOneWasStoppedThrowsDead()
    {
        CTaskHandle handle = default;
        handle = Manager.Run(StopsItselfThenCreatesARoutine(() => handle));
        Frames(2);
        Assert.Equal(["Routine is dead!"], log);
    }

    /// <summary>
    /// The component is driven by the host's frames, so the fixture's Manager plays no part.
    /// Destroying its object stops the long loop, whose handler has heard null by the time Destroy
    /// returns.
    /// </summary>
    [Fact]
    public void RoutineManagerBehaviorDrivesItsManagerFromTheFrameLoop()
    {
        var stops = new List<Exception?>();
        var holder = new SceneObject("routines");
        RoutineManagerBehavior driver = holder.AddComponent<RoutineManagerBehavior>();
        driver.Run(Loop(2));
        driver.Run(Loop(100), e => stops.Add(e));

        Host.StepFrames(3);
        Assert.Equal(["loop done"], log);

        EngineObject.Destroy(holder);
        Assert.Equal([null], stops);
    }
}

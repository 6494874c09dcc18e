/*
 * Pins down the exact frame in which each kind of wait completes: timed, conditional, custom
 * instruction, asynchronous operation and already finished. Run and the other async helpers log a
 * name with Time.FrameCount on resuming. Most timing tests call Host.Step first, so the routine
 * starts in frame 1 and the first Frame call is frame 2. Counters inside the conditions show how
 * often they were tested, and frames stepped beyond the expected end show that testing stops.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class WaitTests : RoutineFixture
{
    private readonly List<string> log = new();

    // A frame of a quarter second: exact in binary, so times compare without rounding.
    public WaitTests() : base(frameSeconds: 0.25)
    {
    }

    /// <summary>
    /// Takes a factory and not a finished wait, because a wait must be created inside the running
    /// routine to be tied to its manager.
    /// </summary>
    private async CTask Run(Func<CTask> wait, string name)
    {
        await wait();
        log.Add(name + "@" + Time.FrameCount);
    }

    /// <summary>
    /// Started in frame 1. Zero or negative seconds finish there without waiting; 1 second takes
    /// four steps of 0.25 and ends in frame 5; at half speed each step adds 0.125, so eight steps
    /// end in frame 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(-1f, 1f, 1)]
    [InlineData(0.25f, 1f, 2)]
    [InlineData(1f, 1f, 5)]
    [InlineData(1f, 0.5f, 9)]
    public void WaitForSecondsCompletesInTheFirstUpdateThatReachesTheEndTime(float seconds, float timeScale, int frame)
    {
        // Set before the first step, so that every frame of the test runs at this scale.
        Time.TimeScale = timeScale;
        Host.Step();
        Manager.Run(Run(() => RoutineBase.WaitForSeconds(seconds), "seconds"));
        Manager.Flush();
        Frames(10);
        Assert.Equal(["seconds@" + frame], log);
    }

    [Fact]
    public void WaitUntilTestsAtOnceThenOncePerFrame()
    {
        int tests = 0;
        Host.Step();
        // Test 1 happens inside Run in frame 1, tests 2 and 3 in frames 2 and 3. The third stepped
        // frame must not test again, so the count stays at 3.
        Manager.Run(Run(() => RoutineBase.WaitUntil(() => ++tests == 3), "until"));
        Manager.Flush();
        Assert.Equal(1, tests);
        Frames(3);
        Assert.Equal(["until@3"], log);
        Assert.Equal(3, tests);
    }

    [Fact]
    public void WaitUntilAlreadyTrueDoesNotWaitAFrame()
    {
        Manager.Run(Run(() => RoutineBase.WaitUntil(() => true), "until"));
        Assert.Equal(["until@0"], log);
    }

    private sealed class FramesLeft(int frames) : CustomYieldInstruction
    {
        /// <summary>
        /// Each read counts down, so a second poll in one frame would end the wait early. With 2,
        /// the reads in frames 1 and 2 say wait and the read in frame 3 says done.
        /// </summary>
        public override bool KeepWaiting => frames-- > 0;
    }

    [Fact]
    public void CustomYieldInstructionIsPolledOncePerFrame()
    {
        Host.Step();
        Manager.Run(Run(() => RoutineBase.WaitForCustomYieldInstruction(new FramesLeft(2)), "custom"));
        Manager.Flush();
        Frames(4);
        Assert.Equal(["custom@3"], log);
    }

    private async CTask AwaitsInstructionDirectly()
    {
        await new FramesLeft(1);
        log.Add("direct@" + Time.FrameCount);
    }

    [Fact]
    public void CustomYieldInstructionIsDirectlyAwaitable()
    {
        Host.Step();
        Manager.Run(AwaitsInstructionDirectly());
        Manager.Flush();
        Frames(3);
        Assert.Equal(["direct@2"], log);
    }

    private async CTask SeesCurrentInCondition(List<RoutineBase?> seen)
    {
        CTask wait = RoutineBase.WaitUntil(() =>
        {
            seen.Add(RoutineBase.Current);
            // The list already holds the wait itself, so the second test brings it to three and
            // ends the wait in the first frame.
            return seen.Count == 3;
        });
        seen.Add(wait);
        await wait;
    }

    [Fact]
    public void TheConditionRunsAsTheStepOfTheWaitItself()
    {
        var seen = new List<RoutineBase?>();
        Manager.Run(SeesCurrentInCondition(seen));
        Manager.Flush();
        Frames(1);
        // The wait itself, then the current routine at its first test (the await) and at the next frame's.
        Assert.Equal(3, seen.Count);
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], seen[2]);
    }

    [Fact]
    public void AFailingConditionStopsTheTreeWithItsException()
    {
        var stops = new List<Exception?>();
        int tests = 0;
        // The first test, inside Run, returns false and the second throws in frame 1. The
        // remaining frames show that the condition is not tested again and the handler is not
        // called twice.
        Manager.Run(Run(() => RoutineBase.WaitUntil(() => ++tests == 2 ? throw new InvalidOperationException("bad condition") : false), "until"), e => stops.Add(e));
        Manager.Flush();
        Frames(3);
        Assert.Equal("bad condition", Assert.Single(stops)!.Message);
        Assert.Equal(2, tests);
        Assert.Empty(log);
    }

    private async CTask StepsItsWaitByHand(Func<bool> condition, List<CTask> waits)
    {
        CTask wait = RoutineBase.WaitUntil(condition);
        waits.Add(wait);
        await wait;
        log.Add("until@" + Time.FrameCount);
    }

    [Fact]
    public void SteppingAConditionalWaitByHandTestsItOnceMoreAndKeepsOneTestPerFrame()
    {
        int tests = 0;
        var waits = new List<CTask>();
        Host.Step();
        Manager.Run(StepsItsWaitByHand(() => ++tests == 5, waits));
        Manager.Flush();
        // This is test 2, still in frame 1. Tests 3, 4 and 5 then fall in frames 3, 4 and 5, and
        // the fifth ends the wait.
        waits[0].Step();
        Assert.Equal(2, tests);
        // The extra test asked for the next frame again: frame 2's update has nothing left to test.
        Frames(2);
        Assert.Equal(3, tests);
        Frames(2);
        Assert.Equal(5, tests);
        Assert.Equal(["until@5"], log);
    }

    private async CTask FirstOfTwo()
    {
        // The timed wait would end in frame 5, so the condition wins in frame 2.
        await RoutineBase.WaitForAny(RoutineBase.WaitForSeconds(1f), RoutineBase.WaitUntil(() => Time.FrameCount == 2));
        log.Add("any@" + Time.FrameCount);
    }

    [Fact]
    public void TimedAndConditionalWaitsWorkInsideWaitForAny()
    {
        Host.Step();
        CTaskHandle handle = Manager.Run(FirstOfTwo());
        Manager.Flush();
        Frames(3);
        Assert.Equal(["any@2"], log);
        Assert.True(handle.IsDead);
    }

    [Fact]
    public void AStoppedRoutineNoLongerTestsItsCondition()
    {
        int tests = 0;
        // The condition can never be true. It is tested once in Run and once in each of two
        // frames, and the count must stay at 3 after the stop.
        CTaskHandle handle = Manager.Run(Run(() => RoutineBase.WaitUntil(() => ++tests < 0), "until"));
        Manager.Flush();
        Frames(2);
        handle.Stop();
        Frames(3);
        Assert.Equal(3, tests);
    }

    public static TheoryData<string> WaitKinds() => new() { "seconds", "until", "custom" };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void AWaitCreatedOutsideAnyRoutineHasNoManagerToBeAwaitedWith(string kind)
    {
        // Even waits that need no waiting, a true condition or zero frames left, throw when
        // awaited here.
        CTask wait = kind switch
        {
            "seconds" => RoutineBase.WaitForSeconds(1f),
            "until" => RoutineBase.WaitUntil(() => true),
            _ => RoutineBase.WaitForCustomYieldInstruction(new FramesLeft(0)),
        };
        var e = Assert.Throws<InvalidOperationException>(() => wait.GetAwaiter());
        Assert.Equal("Routine is not associated with a manager!", e.Message);
    }

    private sealed class Operation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private async CTask AwaitsOperation(Operation operation)
    {
        await operation;
        log.Add("operation done");
    }

    [Fact]
    public void AsyncOperationResumesTheRoutineInsideItsCompletion()
    {
        var operation = new Operation();
        Manager.Run(AwaitsOperation(operation));
        Frames(3);
        Assert.Empty(log);

        // No frame is stepped between this call and the check, so the routine must have resumed
        // within Finish. The one resumer it used is idle again.
        operation.Finish();
        Assert.Equal(["operation done"], log);
        Assert.Equal("0/1", RoutineBaseReport.Resumers);
    }

    [Fact]
    public void FinishedAsyncOperationDoesNotWait()
    {
        var operation = new Operation();
        operation.Finish();
        Manager.Run(Run(() => RoutineBase.WaitForAsyncOperation(operation), "done"));
        Assert.Equal(["done@0"], log);
        // An operation that is already finished is awaited without taking a resumer, so none was
        // ever created.
        Assert.Equal("0/0", RoutineBaseReport.Resumers);
    }

    private async CTask AwaitsContinue()
    {
        await RoutineBase.Continue();
        string text = await RoutineBase.Continue("ready");
        int number = await RoutineBase.Continue(42);
        log.Add(text + number);
    }

    [Fact]
    public void ContinueTasksAreAwaitedWithoutSuspending()
    {
        // The whole body runs inside Run, so the handle is dead without a flush or a frame.
        CTaskHandle handle = Manager.Run(AwaitsContinue());
        Assert.True(handle.IsDead);
        Assert.Equal(["ready42"], log);
    }
}

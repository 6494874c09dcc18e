/*
 * Tests waiting for several routines at once: WaitForAll, which ends with the last routine, and
 * WaitForAny, which ends with the first and stops the rest. After logs its start and end around a
 * chosen number of frames, so the order of entries in log shows what ran and when. The async
 * helpers build their routines from an array of frame counts and number them from 1. Each test
 * runs a helper, flushes, and steps the frames the longest or shortest routine needs.
 */
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class WaitForAllAnyTests : RoutineFixture
{
    private readonly List<string> log = new();

    private async CTask<int> After(int frames, int value)
    {
        log.Add("start " + value);
        for (int i = 0; i < frames; i++)
            await RoutineBase.WaitForNextFrame();
        log.Add("end " + value);
        return value;
    }

    private async CTask Plain(int frames, int value) => await After(frames, value);

    private async CTask AllTyped(int[] frames)
    {
        // Values follow the position and not the finishing time: for frames 3, 1, 2 the routines
        // end in the order 2, 3, 1, yet the result is 1,2,3.
        int[] results = await RoutineBase.WaitForAll(frames.Select((f, i) => After(f, i + 1)).ToArray());
        log.Add("all " + string.Join(",", results));
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, 3)]
    [InlineData(new[] { 5, 1, 4, 2, 3, 0, 6, 1, 2, 3 }, 6)]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    [InlineData(new int[0], 0)]
    public void WaitForAllTypedGivesResultsInTheGivenOrder(int[] frames, int framesNeeded)
    {
        CTaskHandle handle = Manager.Run(AllTyped(frames));
        Manager.Flush();
        Frames(framesNeeded);
        Assert.True(handle.IsDead);
        Assert.Equal("all " + string.Join(",", frames.Select((_, i) => i + 1)), log[^1]);
        // Every routine started before the wait object was returned, in the given order.
        Assert.Equal(frames.Select((_, i) => "start " + (i + 1)), log.Where(l => l.StartsWith("start")));
    }

    private async CTask AllPlain(params int[] frames)
    {
        // The cast picks the untyped overload. Select is lazy, so each Plain is created only when
        // WaitForAll reaches it.
        CTask wait = RoutineBase.WaitForAll(frames.Select((f, i) => (RoutineBase)Plain(f, i + 1)));
        log.Add("returned completed=" + wait.IsCompleted);
        await wait;
        log.Add("all");
    }

    [Fact]
    public void WaitForAllOfRoutinesThatFinishDuringTheirStartCompletesBeforeItIsReturned()
    {
        Manager.Run(AllPlain(0, 0));
        Assert.Equal(["start 1", "end 1", "start 2", "end 2", "returned completed=True", "all"], log);
    }

    [Fact]
    public void WaitForAllWaitsForTheLastRoutine()
    {
        Manager.Run(AllPlain(2, 1));
        Manager.Flush();
        Frames(1);
        // Routine 2 has ended by now but routine 1 needs another frame. This looks for an entry
        // equal to "all", so the "returned" entry does not match.
        Assert.DoesNotContain("all", log);
        Frames(1);
        Assert.Equal("all", log[^1]);
    }

    private async CTask<int> Fails()
    {
        await RoutineBase.WaitForNextFrame();
        throw new InvalidOperationException("part failed");
    }

    private async CTask AllWithFailure()
    {
        await RoutineBase.WaitForAll(After(3, 1), Fails());
        log.Add("all");
    }

    [Fact]
    public void FailureInOneRoutineOfWaitForAllStopsTheRootAndNeverCompletes()
    {
        var stops = new List<Exception?>();
        Manager.Run(AllWithFailure(), e => stops.Add(e));
        Manager.Flush();
        // The failure comes in frame 1 and the other routine would end in frame 3, so five frames
        // prove that it was stopped: no "end 1" is logged.
        Frames(5);
        Assert.Equal("part failed", Assert.Single(stops)!.Message);
        Assert.Equal(["start 1"], log);
    }

    private async CTask AnyTyped(params int[] frames)
    {
        int first = await RoutineBase.WaitForAny(frames.Select((f, i) => After(f, i + 1)));
        log.Add("any " + first);
    }

    [Fact]
    public void WaitForAnyGivesTheFirstToFinishAndStopsTheOthers()
    {
        Manager.Run(AnyTyped(3, 1, 2));
        Manager.Flush();
        // Routine 2 wins in frame 1. Stepping past frame 3, where the slowest would end, shows
        // that no loser goes on.
        Frames(4);
        Assert.Equal(["start 1", "start 2", "start 3", "end 2", "any 2"], log);
        Frames(1);
        // Stopped losers, the wait object and the root are all back in the pool.
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
    }

    [Fact]
    public void WaitForAnyWhoseFirstRoutineFinishesDuringItsStartNeverStartsTheRest()
    {
        // Zero frames means that the first routine ends inside its own start, so the wait is
        // decided within Run, before any frame.
        Manager.Run(AnyTyped(0, 1, 1));
        Assert.Equal(["start 1", "end 1", "any 1"], log);
        Manager.Flush();
        Frames(3);
        Assert.Equal(["start 1", "end 1", "any 1"], log);
    }

    private async CTask AnyPlain(params int[] frames)
    {
        await RoutineBase.WaitForAny(frames.Select((f, i) => (RoutineBase)Plain(f, i + 1)).ToArray());
        log.Add("any");
    }

    /// <summary>
    /// An empty list has no winner to wait for and completes inside Run; with 2 and 1 the second
    /// routine decides it after one frame.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 2, 1 }, 1)]
    public void WaitForAnyPlainCompletesWithTheFirstOrAtOnceWhenEmpty(int[] frames, int framesNeeded)
    {
        CTaskHandle handle = Manager.Run(AnyPlain(frames));
        Manager.Flush();
        Frames(framesNeeded);
        Assert.True(handle.IsDead);
        Assert.Equal("any", log[^1]);
    }
}

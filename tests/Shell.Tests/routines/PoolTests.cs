/*
 * Checks how routines, state machines and resumers are counted and reused by their pools. A report
 * reads live/idle: "1/1" is one object handed out and one waiting for reuse. The first class
 * follows the counts through Manager.Run, Update and StopAll, then tests TypedPool and Pool
 * directly. The second checks that the pools behind the static RoutineBase calls belong to the
 * current world, so a test that makes another host has to switch back before it reads the first
 * world's counts.
 */
using Velk.Engine;
using Velk.Tasks;
using Velk.Tasks.Internal;

namespace Velk.Shell.Tests.Routines;

public class PoolTests : RoutineFixture
{
    /// <summary>
    /// Uses two routine objects, its own and the one from Continue, and finishes during Run without
    /// waiting for a frame.
    /// </summary>
    private static async CTask Once() => await RoutineBase.Continue();

    [Fact]
    public void FreshPoolsReportZeroAndOneReleasedRoutineIsIdle()
    {
        RoutineBase.Report();
        Manager.Run(Once());
        Manager.Update();
        RoutineBase.Report();

        string[] lines = EngineLog.Recent().Select(l => l.Message).ToArray();
        // The second report has one idle state machine, from Once, and two idle routines, Once's
        // and Continue's. No resumer was asked for, so that pool stays at 0/0.
        Assert.Equal(
            [
                "stateMachinePool = 0/0", "pool = 0/0", "resumerPool = 0/0",
                "stateMachinePool = 0/1", "pool = 0/2", "resumerPool = 0/0",
            ],
            lines);
    }

    [Fact]
    public void OneRoutineRunAndReleasedLeavesOneIdleRoutine()
    {
        Manager.Run(RoutineBase.Continue());
        // A root that finished during Run still counts as live; the Update below releases it.
        Assert.Equal("1/0", RoutineBaseReport.Pool);
        Manager.Update();
        Assert.Equal("0/1", RoutineBaseReport.Pool);
    }

    [Fact]
    public void ReportCountsLiveRoutines()
    {
        for (int i = 0; i < 3; i++)
            Manager.Run(Waits());
        // Each waits for the next frame itself: no wait objects.
        Assert.Equal("3/0", RoutineBaseReport.Pool);
        // Stopping gives the routines back at once, with no Update needed, so 3/0 turns into 0/3.
        Manager.StopAll();
        Assert.Equal("0/3", RoutineBaseReport.Pool);
    }

    private static async CTask Waits() => await RoutineBase.WaitForNextFrame();

    private static async CTask<int> Sync() => await RoutineBase.Continue(1);

    private static async CTask<int> OneFrame()
    {
        await RoutineBase.WaitForNextFrame();
        return 2;
    }

    /// <summary>
    /// Mixes a child that is already finished with one that needs a frame, so the wait-all is still
    /// live after Run.
    /// </summary>
    private static async CTask Both() => await RoutineBase.WaitForAll(Sync(), OneFrame());

    [Fact]
    public void RoutinesReusedForOtherMethodsKeepTheReportsRightUntilThePoolsAreCleared()
    {
        // Later rounds draw on objects released by earlier ones, possibly for another method, so a
        // miscount on reuse would show up in the live numbers.
        for (int round = 0; round < 3; round++)
        {
            Manager.Run(Both());
            // Machines of the three methods (the finished one is released with the wait-all); routines:
            // those three and the wait-all (the one-frame method waits for the next frame itself).
            Assert.Equal("3/", RoutineBaseReport.StateMachines[..2]);
            // The first two characters are the live count and the slash; the idle count is left
            // open.
            Assert.Equal("4/", RoutineBaseReport.Pool[..2]);
            // The flush readies the wait made during Run, so that the next update can wake it.
            Manager.Flush();
            Frames(2);
            Assert.StartsWith("0/", RoutineBaseReport.StateMachines);
            Assert.StartsWith("0/", RoutineBaseReport.Pool);
        }
        RoutineBase.ClearPools();
        Assert.Equal("0/0", RoutineBaseReport.StateMachines);
        Assert.Equal("0/0", RoutineBaseReport.Pool);
    }

    [Fact]
    public void ClearDropsIdleObjectsAndKeepsTheLiveCount()
    {
        var pool = new TypedPool<object>();
        pool.Get<List<int>>();
        // The first list is still held, so this Get makes a second one. Releasing it leaves one
        // live and one idle.
        pool.Release(pool.Get<List<int>>());
        Assert.Equal("1/1", pool.Report());
        pool.Clear();
        Assert.Equal("1/0", pool.Report());
    }

    [Fact]
    public void ObjectsOfTwoClassesComeBackOnlyAsTheirOwnClass()
    {
        var pool = new TypedPool<object>();
        var list = new List<int>();
        var text = new System.Text.StringBuilder();
        pool.Release(list);
        pool.Release(text);

        Assert.Same(text, pool.Get<System.Text.StringBuilder>());
        Assert.Same(list, pool.Get<List<int>>());
        // Both idle objects are out again, so this Get has to make a new list. Three Gets against
        // two releases leave one live.
        Assert.NotSame(list, pool.Get<List<int>>());
        Assert.Equal("1/0", pool.Report());
    }

    [Fact]
    public void TypedPoolsOfTheSameClassKeepTheirOwnObjects()
    {
        var first = new TypedPool<object>();
        var second = new TypedPool<object>();
        var list = new List<int>();
        first.Release(list);
        // Storage keyed by class alone and shared between pools would hand out the first pool's
        // list here.
        Assert.NotSame(list, second.Get<List<int>>());
        Assert.Same(list, first.Get<List<int>>());
    }

    [Fact]
    public void PoolReusesAndReports()
    {
        var pool = new Pool<List<int>>();
        Assert.Equal("0/0", pool.Report());
        List<int> a = pool.Get();
        pool.Get();
        pool.Release(a);
        Assert.Equal("1/1", pool.Report());
        Assert.Same(a, pool.Get());
        // Nothing is idle at this point, so clearing changes nothing and both lists still count as
        // live.
        pool.Clear();
        Assert.Equal("2/0", pool.Report());
    }
}

public class WorldPoolTests : RoutineFixture
{
    private static async CTask Once() => await RoutineBase.Continue();

    [Fact]
    public void AFreshWorldStartsWithFreshPoolsAndTheFirstKeepsItsOwn()
    {
        Manager.Run(Once());
        Manager.Update();
        Assert.Equal("0/2", RoutineBaseReport.Pool);

        // Creating the host also makes its world current, which is why the next report starts from
        // zero.
        using (var other = new HeadlessHost())
        {
            Assert.Equal("0/0", RoutineBaseReport.Pool);
            var manager = new RoutineManager();
            manager.Run(Once());
            manager.Run(Once());
            manager.Update();
            // Two roots (the first still held in its slot when the second ran) and one task they shared.
            Assert.Equal("0/3", RoutineBaseReport.Pool);
        }

        // The report follows the current world. Still reading 0/2 shows that the other world's
        // three routines were not counted here.
        Host.World.MakeCurrent();
        Assert.Equal("0/2", RoutineBaseReport.Pool);
    }

    /// <summary>
    /// Returns the routine object that is stepping once the wait is over, so the caller can record
    /// which pooled object served the call.
    /// </summary>
    private static async CTask<RoutineBase> Self()
    {
        await RoutineBase.WaitForNextFrame();
        return RoutineBase.Current!;
    }

    private static async CTask Collects(HashSet<RoutineBase> seen)
    {
        for (int i = 0; i < 50; i++)
            seen.Add(await Self());
    }

    [Fact]
    public void WorldsSteppedOnTwoThreadsAtOnceNeverShareARoutineObject()
    {
        // Each thread fills only its own set. The sets compare by reference, because the question
        // is whether the same object turns up twice.
        var seen = new[] { new HashSet<RoutineBase>(ReferenceEqualityComparer.Instance), new HashSet<RoutineBase>(ReferenceEqualityComparer.Instance) };
        var failures = new Exception?[2];
        Thread[] threads = [.. Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            // Host and manager are created on the thread that steps them, so the static
            // RoutineBase calls made there have to find that thread's world.
            using var host = new HeadlessHost();
            var manager = new RoutineManager();
            for (int i = 0; i < 20; i++)
                manager.Run(Collects(seen[t]), e => failures[t] ??= e);
            manager.Flush();
            // Each Collects needs 50 frames, one per await, so 60 let them all finish.
            for (int frame = 0; frame < 60; frame++)
            {
                host.Step();
                manager.Update();
                manager.Flush();
            }
        }))];
        foreach (Thread thread in threads)
            thread.Start();
        foreach (Thread thread in threads)
            thread.Join();

        // A routine that failed early would leave its set short and let the comparison below pass
        // for the wrong reason.
        Assert.Equal([null, null], failures);
        Assert.NotEmpty(seen[0]);
        Assert.Empty(seen[0].Intersect(seen[1]));
    }
}

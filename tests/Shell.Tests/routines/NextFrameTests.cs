using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class NextFrameTests : RoutineFixture
{
    private readonly List<int> wokeInFrame = new();

    private async CTask WaitFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            await RoutineBase.WaitForNextFrame();
            wokeInFrame.Add(Time.FrameCount);
        }
    }

    [Theory]
    // Registered during frame 1's updates: woken by frame 2's update; waiting again from inside
    // that update goes to the other list and wakes one frame later, not in the same update.
    [InlineData(true, new[] { 2, 3, 4 })]
    // Registered after frame 1's flush: waits for frame 2's flush and wakes in frame 3.
    [InlineData(false, new[] { 3, 4, 5 })]
    public void WakeUpFollowsTheUpdateFlushSwap(bool beforeFlush, int[] expected)
    {
        // Step moves the engine to frame 1 without driving this manager, so Update and Flush can
        // be called by hand around Run. Frames(5) then covers frames 2 to 6.
        Host.Step();
        Manager.Update();
        if (beforeFlush)
            Manager.Run(WaitFrames(3));
        Manager.Flush();
        if (!beforeFlush)
            Manager.Run(WaitFrames(3));

        Frames(5);
        Assert.Equal(expected, wokeInFrame);
    }

    [Fact]
    public void WakeUpThroughTheBehaviourOnASceneObject()
    {
        var holder = new SceneObject("routines");
        RoutineManagerBehavior driver = holder.AddComponent<RoutineManagerBehavior>();
        Host.Step();
        driver.Run(WaitFrames(2));
        // Run only got as far as registering the first wait.
        Assert.Empty(wokeInFrame);
        Host.StepFrames(3);
        // Run after frame 1's flush (between frames) wakes in frame 3, then frame 4.
        Assert.Equal([3, 4], wokeInFrame);
    }

    [Fact]
    public void StoppedWaiterIsNotWokenAndIsPooled()
    {
        CTaskHandle handle = Manager.Run(WaitFrames(1));
        handle.Stop();
        Frames(2);
        Assert.Empty(wokeInFrame);
        // The routine waited in the wake list itself: it is the one object to go back.
        Assert.Equal("0/1", RoutineBaseReport.Pool);
    }

    [Fact]
    public void OutsideAnyRoutineWaitForNextFrameThrowsAClearError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => RoutineBase.WaitForNextFrame());
        Assert.Contains("needs a routine that is stepping", e.Message);
        // The check comes before anything is taken from the pool.
        Assert.Equal("0/0", RoutineBaseReport.Pool);
    }

    [Fact]
    public void InARoutineWithoutManagerWaitForNextFrameFailsTheRoutineWithAClearError()
    {
        Exception? stopped = null;
        CTask orphan = WaitFrames(1);
        // Set by hand, since no manager's Run does it here.
        orphan.onStop = e => stopped = e;
        // Stepping makes the routine the current one, so what fails is the missing manager and not
        // a missing routine. The exception ends up in onStop and does not leave Step.
        orphan.Step();

        Assert.NotNull(stopped);
        Assert.Contains("belong to a RoutineManager", stopped.Message);
        Assert.True(orphan.IsDead);
    }

    [Fact]
    public void AResumerAddedByHandStepsItsWaitNextFrameOnlyWhileItsIdMatches()
    {
        CTask live = RoutineBase.Get<CTask>(true);
        CTask stale = RoutineBase.Get<CTask>(true);
        live.OnCompleted(() => wokeInFrame.Add(1));
        stale.OnCompleted(() => wokeInFrame.Add(2));
        Manager.AddNextFrameResumer(new LightResumer(live, live.Id));
        // The id does not match, as with an entry left over from an earlier use of the object, so
        // the update must skip it.
        Manager.AddNextFrameResumer(new LightResumer(stale, stale.Id + 1));
        // An entry without a routine must be passed over without an error.
        Manager.AddNextFrameResumer(default);
        Manager.Flush();
        Frames(1);
        Assert.Equal([1], wokeInFrame);
    }

    private async CTask FlushesDuringItsWake(List<string> log)
    {
        await RoutineBase.WaitForNextFrame();
        log.Add("flusher woke");
        // Called from inside Update, which still has the second routine's entry ahead of it.
        Manager.Flush();
        await RoutineBase.WaitForNextFrame();
        log.Add("flusher woke again");
    }

    private async CTask Waits(List<string> log, string name)
    {
        await RoutineBase.WaitForNextFrame();
        log.Add(name + " woke");
    }

    /// <summary>
    /// Both waits are ready when frame 1 updates. The flusher wakes first, flushes and waits again;
    /// the second routine must still wake in that same update, and the flusher's new wait must not.
    /// </summary>
    [Fact]
    public void AFlushDuringTheUpdateLosesNoWakeUpAndRunsNoneTwice()
    {
        var log = new List<string>();
        Manager.Run(FlushesDuringItsWake(log));
        Manager.Run(Waits(log, "second"));
        Manager.Flush();
        Frames(1);
        Assert.Equal(["flusher woke", "second woke"], log);
        // The wake-up registered after that flush runs after the next one, once.
        Frames(3);
        Assert.Equal(["flusher woke", "second woke", "flusher woke again"], log);
    }

    private async CTask FlushesInItsFirstWake(int flushes, int[] wakes, int index, int frames)
    {
        await RoutineBase.WaitForNextFrame();
        for (int k = 0; k < flushes; k++)
            Manager.Flush();
        // The first wake-up is counted here and the loop starts at 1, so the total is still the
        // given number of frames.
        wakes[index]++;
        for (int i = 1; i < frames; i++)
        {
            await RoutineBase.WaitForNextFrame();
            wakes[index]++;
        }
    }

    private static async CTask CountsWakes(int[] wakes, int index, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            await RoutineBase.WaitForNextFrame();
            wakes[index]++;
        }
    }

    // Waits through the by-id form: an entry of it that ran twice would step this routine twice.
    private async CTask CountsWakesById(int[] wakes, int index, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            var self = (CTask)RoutineBase.Current!;
            // The entry names the waiting routine itself. The object awaited next is registered
            // nowhere, so only this entry can step the routine on.
            Manager.AddNextFrameResumer(new LightResumer(self, self.Id));
            await RoutineBase.Get<CTask>(true);
            wakes[index]++;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void FlushesInsideAWakeUpLoseNoWakeUpAndRunNoneTwice(int flushes)
    {
        // Waiters on both sides of the flusher, enough of them that the lists grow while the update
        // runs, half of them through the by-id form.
        const int Waiters = 40;
        const int Rounds = 5;
        var wakes = new int[Waiters + 1];
        for (int i = 0; i < Waiters; i++)
        {
            // The flusher starts before waiter 10, which puts 10 waiters ahead of it and 30
            // behind. Its count has the index after the last waiter, 40.
            if (i == Waiters / 4)
                Manager.Run(FlushesInItsFirstWake(flushes, wakes, Waiters, Rounds));
            Manager.Run(i % 2 == 0 ? CountsWakes(wakes, i, Rounds) : CountsWakesById(wakes, i, Rounds));
        }
        Manager.Flush();

        // Five wake-ups each would fit into far fewer than these 20 frames; the rest gives a late
        // or repeated one time to show. No routine may wake more than once in a frame.
        for (int frame = 0; frame < 4 * Rounds; frame++)
        {
            int[] before = (int[])wakes.Clone();
            Frame();
            for (int i = 0; i <= Waiters; i++)
                Assert.InRange(wakes[i] - before[i], 0, 1);
        }
        Assert.All(wakes, w => Assert.Equal(Rounds, w));
        Manager.StopAll();
        Frames(1);
        // Nothing may stay live. The idle number is left open.
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
    }
}

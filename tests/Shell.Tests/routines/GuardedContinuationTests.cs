/*
 * Checks that a callback kept by someone else resumes only the routine that registered it. Routine
 * objects are pooled, so a callback may fire after its routine was stopped and the object has
 * begun to serve another. The tests start a routine, stop it, let the manager update, start a
 * second one and then fire the first one's callback.
 */
using System.Runtime.CompilerServices;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class GuardedContinuationTests : RoutineFixture
{
    private readonly List<string> log = new();

    /// <summary>An awaiter from outside the framework that keeps its callback until told to fire.</summary>
    private sealed class ManualSignal : INotifyCompletion
    {
        public Action? Continuation;

        public ManualSignal GetAwaiter() => this;

        /// <summary>
        /// Being never complete, it makes each await suspend and hand over its callback.
        /// </summary>
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => Continuation = continuation;

        public void GetResult()
        {
        }
    }

    private async CTask AwaitsSignal(ManualSignal signal, string name, List<RoutineBase> seen)
    {
        // Noted before the wait, so that a test can compare the objects two routines ran on.
        seen.Add(RoutineBase.Current!);
        await signal;
        log.Add(name + " resumed");
    }

    [Fact]
    public void ForeignCallbackResumesItsRoutine()
    {
        var signal = new ManualSignal();
        Manager.Run(AwaitsSignal(signal, "a", new List<RoutineBase>()));
        // Run steps the routine up to its first await before it returns, so the callback is
        // already there.
        signal.Continuation!();
        Assert.Equal(["a resumed"], log);
    }

    [Fact]
    public void LateForeignCallbackDoesNotStepTheNextUseOfTheSameObject()
    {
        var seen = new List<RoutineBase>();
        var oldSignal = new ManualSignal();
        CTaskHandle old = Manager.Run(AwaitsSignal(oldSignal, "old", seen));
        old.Stop();
        Manager.Update();

        var newSignal = new ManualSignal();
        CTaskHandle fresh = Manager.Run(AwaitsSignal(newSignal, "new", seen));
        // Without this reuse the test would show nothing, since the old callback would have no new
        // routine to disturb.
        Assert.Same(seen[0], seen[1]);

        oldSignal.Continuation!();
        Assert.Empty(log);
        Assert.False(fresh.IsDead);

        newSignal.Continuation!();
        Assert.Equal(["new resumed"], log);
    }

    private async CTask AwaitsRoot(CTask other)
    {
        await other;
        log.Add("awaiter resumed");
    }

    private async CTask Frames2()
    {
        await RoutineBase.WaitForNextFrame();
        await RoutineBase.WaitForNextFrame();
        log.Add("other done");
    }

    [Fact]
    public void FinishOfAnAwaitedRootDoesNotStepAStoppedAwaiter()
    {
        CTask other = Frames2();
        Manager.Run(other);
        CTaskHandle awaiter = Manager.Run(AwaitsRoot(other));
        awaiter.Stop();
        Manager.Update();
        // The stopped awaiter's object now serves a new routine that waits on something else.
        var signal = new ManualSignal();
        CTaskHandle fresh = Manager.Run(AwaitsSignal(signal, "fresh", new List<RoutineBase>()));
        Manager.Flush();

        // The other routine waits twice and ends in the second frame; the third is spare.
        Frames(3);
        Assert.Equal(["other done"], log);
        Assert.False(fresh.IsDead);
    }
}

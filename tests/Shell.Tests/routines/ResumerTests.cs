/*
 * Checks that a resumer brings Resume and an await together in either order. An early Resume is
 * remembered, a late one continues the waiter inside the call, and one whose waiter was stopped
 * reaches nobody. The waiting routines write to a shared log, and the tests compare its contents
 * and order. Several tests depend on wait objects being pooled, since a stale resumer could
 * otherwise wake the object's next user.
 */
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class ResumerTests : RoutineFixture
{
    private readonly List<string> log = new();

    private async CTask Waits(IResumer resumer)
    {
        await resumer;
        log.Add("resumed");
    }

    private async CTask WaitsFor(IResumer<string> resumer)
    {
        log.Add("got " + await RoutineBase.WaitForResumer(resumer));
    }

    [Fact]
    public void ResumeBeforeTheAwaitCompletesItWithoutSuspending()
    {
        IResumer resumer = RoutineBase.GetResumer();
        resumer.Resume();
        CTaskHandle handle = Manager.Run(Waits(resumer));
        // Dead straight after Run, with no frame stepped, so the await did not suspend.
        Assert.True(handle.IsDead);
        Assert.Equal(["resumed"], log);
    }

    [Fact]
    public void EarlyTypedResumeDeliversItsValue()
    {
        IResumer<string> resumer = RoutineBase.GetResumer<string>();
        resumer.Resume("early");
        Manager.Run(WaitsFor(resumer));
        Assert.Equal(["got early"], log);
    }

    [Fact]
    public void ResumeAfterTheAwaitContinuesTheRoutineInsideTheCall()
    {
        IResumer<string> resumer = RoutineBase.GetResumer<string>();
        CTaskHandle handle = Manager.Run(WaitsFor(resumer));
        Frames(2);
        Assert.Empty(log);

        resumer.Resume("late");
        // No frame runs between Resume and this check, so the routine must have continued within
        // the call.
        Assert.Equal(["got late"], log);
        Assert.True(handle.IsDead);
    }

    [Fact]
    public void ResumeAfterTheWaiterWasStoppedHasNoEffect()
    {
        IResumer resumer = RoutineBase.GetResumer();
        CTaskHandle handle = Manager.Run(Waits(resumer));
        handle.Stop();
        Frames(1);
        // The waiter's wait object went back to the pool and serves a new wait meanwhile.
        IResumer other = RoutineBase.GetResumer();
        CTaskHandle next = Manager.Run(Waits(other));

        // The stale resumer must not wake the second waiter, even if that one now uses the same
        // wait object.
        resumer.Resume();
        Assert.Empty(log);
        Assert.False(next.IsDead);
        other.Resume();
        Assert.Equal(["resumed"], log);
    }

    [Fact]
    public void TypedResumeAfterTheWaiterWasStoppedReachesNeitherItNorTheNextUseOfItsWait()
    {
        IResumer<string> resumer = RoutineBase.GetResumer<string>();
        CTaskHandle handle = Manager.Run(WaitsFor(resumer));
        // Taken before the stop, while the resumer still points to its wait, to compare with the
        // next waiter's wait below.
        CTask<string> oldWait = ((Velk.Tasks.Internal.Resumer<string>)resumer).routine!;
        handle.Stop();
        Frames(1);

        // The stopped waiter's wait object serves another resumer's waiter now.
        IResumer<string> other = RoutineBase.GetResumer<string>();
        CTaskHandle next = Manager.Run(WaitsFor(other));
        // Makes sure the object really was reused; without that, the stale Resume below would
        // prove nothing.
        Assert.Same(oldWait, ((Velk.Tasks.Internal.Resumer<string>)other).routine);

        resumer.Resume("stale");
        Assert.Empty(log);
        Assert.False(next.IsDead);
        // Unlike a Resume that comes before any await, this one is dropped and not kept for a
        // later await.
        Assert.False(((Velk.Tasks.Internal.Resumer<string>)resumer).WasResumed);

        other.Resume("fresh");
        Assert.Equal(["got fresh"], log);
        Assert.True(next.IsDead);
    }

    private async CTask WaitsTwice(IResumer resumer)
    {
        await resumer;
        log.Add("first");
        // The frame between the awaits leaves a time when nobody waits on the resumer, and the
        // second Resume falls into it.
        await RoutineBase.WaitForNextFrame();
        await resumer;
        log.Add("second");
    }

    [Fact]
    public void SecondResumeAfterDeliveryIsRememberedForTheNextAwait()
    {
        IResumer resumer = RoutineBase.GetResumer();
        Manager.Run(WaitsTwice(resumer));
        resumer.Resume();
        // The first call ran the routine on to its frame wait, so this one finds no waiter and is
        // remembered.
        resumer.Resume();
        Assert.Equal(["first"], log);
        Manager.Flush();
        // The routine wakes in this frame, and its second await completes at once from the
        // remembered Resume.
        Frames(1);
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void ReleasedResumersGoBackToThePoolCleared()
    {
        IResumer resumer = RoutineBase.GetResumer();
        // Leaves a Resume that nobody awaited, so that there is something for the release to
        // clear.
        resumer.Resume();
        Assert.Equal("1/0", RoutineBaseReport.Resumers);
        RoutineBase.ReleaseResumer(resumer);
        Assert.Equal("0/1", RoutineBaseReport.Resumers);

        IResumer again = RoutineBase.GetResumer();
        Assert.Same(resumer, again);
        // A flag left set would let the next user's await complete before anyone resumed it.
        Assert.False(((Velk.Tasks.Internal.Resumer)again).WasResumed);
    }

    private async CTask AwaitsForeignResumer()
    {
        await new LightResumer();
    }

    [Fact]
    public void AwaitingAResumerThatIsNotPooledFails()
    {
        var stops = new List<Exception?>();
        Manager.Run(AwaitsForeignResumer(), e => stops.Add(e));
        // The failure arrives once, through the callback given to Run, and is not thrown out of
        // Run itself.
        Assert.IsType<ArgumentException>(Assert.Single(stops));
    }
}

namespace Velk.Engine.Tests.Hosting;

/// <summary>The real wait between frames, on the system clock: what ends it, and that nothing else does.</summary>
public class SleepingFrameWaitTests
{
    // Far enough that a wait that ran to it would be a failure, not a slow machine.
    private const double FarDeadline = 30;

    [Fact]
    public async Task APostFromAnotherThreadEndsTheWaitLongBeforeItsDeadline()
    {
        var clock = new SystemClock();
        var queue = new MainThreadQueue();
        var wait = new SleepingFrameWait(clock, queue);

        Task poster = Task.Run(() => queue.Post(() => { }));
        bool woken = wait.WaitUntil(clock.Now + FarDeadline, wakeOnPost: true);

        Assert.True(woken);
        Assert.True(clock.Now < FarDeadline);
        await poster;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatCameBeforeTheWaitEndsItAtOnce(bool request)
    {
        var clock = new SystemClock();
        var queue = new MainThreadQueue();
        if (request)
            queue.RequestFrame();
        else
            queue.Post(() => { });

        Assert.True(new SleepingFrameWait(clock, queue).WaitUntil(clock.Now + FarDeadline, wakeOnPost: true));
        Assert.True(clock.Now < FarDeadline);
        // A request is used up by the wait it ended; a post stays until a frame runs it.
        Assert.Equal(!request, queue.WaitForPost(0));
    }

    [Fact]
    public void ADeadlineAlreadyPassedReturnsAtOnceAsARegularFrameEvenWithAPostWaiting()
    {
        var clock = new SteppedClock(5);
        var queue = new MainThreadQueue();
        queue.Post(() => { });

        Assert.False(new SleepingFrameWait(clock, queue).WaitUntil(4.9, wakeOnPost: true));
        Assert.False(new SleepingFrameWait(clock, queue).WaitUntil(4.9, wakeOnPost: false));
    }
}

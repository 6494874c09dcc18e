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
        Assert.Empty(wokeInFrame);
        Host.StepFrames(3);
        // Run after frame 1's flush (between frames) wakes in frame 3, then frame 4.
        Assert.Equal([3, 4], wokeInFrame);
    }

    [Fact]
    public void StoppedWaiterIsNotWokenAndItsWaitObjectIsPooled()
    {
        CTaskHandle handle = Manager.Run(WaitFrames(1));
        handle.Stop();
        Frames(2);
        Assert.Empty(wokeInFrame);
        Assert.Equal("0/2", RoutineBaseReport.Pool);
    }

    [Fact]
    public void OutsideAnyRoutineWaitForNextFrameThrowsAClearError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => RoutineBase.WaitForNextFrame());
        Assert.Contains("needs a routine that is stepping", e.Message);
        Assert.Equal("0/0", RoutineBaseReport.Pool);
    }

    [Fact]
    public void InARoutineWithoutManagerWaitForNextFrameFailsTheRoutineWithAClearError()
    {
        Exception? stopped = null;
        CTask orphan = WaitFrames(1);
        orphan.onStop = e => stopped = e;
        orphan.Step();

        Assert.NotNull(stopped);
        Assert.Contains("belong to a RoutineManager", stopped.Message);
        Assert.True(orphan.IsDead);
    }
}

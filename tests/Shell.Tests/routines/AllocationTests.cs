using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class AllocationTests : RoutineFixture
{
    private bool running = true;
    private int wakeUps;

    private async CTask Loop()
    {
        while (running)
        {
            await RoutineBase.WaitForNextFrame();
            await Nested();
            wakeUps++;
        }
    }

    private static async CTask<int> Nested() => await RoutineBase.Continue(1);

    [Fact]
    public void WaitingRoutinesAllocateNothingPerFrameAfterWarmUp()
    {
        for (int i = 0; i < 100; i++)
            Manager.Run(Loop());
        Manager.Flush();
        for (int i = 0; i < 10; i++)
        {
            Manager.Update();
            Manager.Flush();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Manager.Update();
            Manager.Flush();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        running = false;
        Assert.Equal(60 * 100, wakeUps);
        // Debug builds make each call's state machine a class object; optimised builds make none.
        Assert.True(allocated <= 50 * 100 * 64, $"allocated {allocated} bytes");
#if !DEBUG
        Assert.Equal(0, allocated);
#endif
    }
}

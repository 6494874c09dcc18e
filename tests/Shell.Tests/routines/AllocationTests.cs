using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

public class AllocationTests : RoutineFixture
{
    private bool running = true;
    private int wakeUps;
    private readonly Func<bool> always = () => true;
    private readonly Func<bool> everyOtherFrame;
    private readonly IResumer resumer = RoutineBase.GetResumer();
    private readonly FramesLeft instruction = new();
    private readonly RoutineBase[] pair = new RoutineBase[2];

    public AllocationTests() => everyOtherFrame = () => Time.FrameCount % 2 == 0;

    private sealed class FramesLeft : CustomYieldInstruction
    {
        public override bool KeepWaiting => Time.FrameCount % 2 == 1;
    }

    private async CTask Loop(string kind)
    {
        while (running)
        {
            switch (kind)
            {
                case "next frame":
                    await RoutineBase.WaitForNextFrame();
                    break;
                case "until":
                    await RoutineBase.WaitUntil(everyOtherFrame);
                    await RoutineBase.WaitForNextFrame();
                    break;
                case "seconds":
                    await RoutineBase.WaitForSeconds(1f / 30f);
                    break;
                case "custom":
                    await instruction;
                    await RoutineBase.WaitForNextFrame();
                    break;
                case "resumer":
                    resumer.Resume();
                    await resumer;
                    await RoutineBase.WaitUntil(always);
                    await RoutineBase.WaitForNextFrame();
                    break;
                case "wait for all":
                    pair[0] = RoutineBase.WaitForNextFrame();
                    pair[1] = Nested();
                    await RoutineBase.WaitForAll(pair);
                    break;
            }
            await Nested();
            wakeUps++;
        }
    }

    private static async CTask<int> Nested() => await RoutineBase.Continue(1);

    [Theory]
    [InlineData("next frame")]
    [InlineData("until")]
    [InlineData("seconds")]
    [InlineData("custom")]
    [InlineData("resumer")]
    [InlineData("wait for all")]
    public void WaitingRoutinesAllocateNothingPerFrameAfterWarmUp(string kind)
    {
        for (int i = 0; i < 100; i++)
            Manager.Run(Loop(kind));
        Manager.Flush();
        for (int i = 0; i < 10; i++)
            Frame();

        int before = wakeUps;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Frame();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        running = false;
        Assert.True(wakeUps - before >= 50 * 100 / 3, $"{wakeUps - before} wake-ups");
        // Debug builds make each call's state machine a class object; optimised builds make none.
        Assert.True(allocated <= 50 * 100 * 256, $"allocated {allocated} bytes");
#if !DEBUG
        Assert.Equal(0, allocated);
#endif
    }
}

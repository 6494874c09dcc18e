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

    private async CTask Run(Func<CTask> wait, string name)
    {
        await wait();
        log.Add(name + "@" + Time.FrameCount);
    }

    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(-1f, 1f, 1)]
    [InlineData(0.25f, 1f, 2)]
    [InlineData(1f, 1f, 5)]
    [InlineData(1f, 0.5f, 9)]
    public void WaitForSecondsCompletesInTheFirstUpdateThatReachesTheEndTime(float seconds, float timeScale, int frame)
    {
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
        CTaskHandle handle = Manager.Run(AwaitsContinue());
        Assert.True(handle.IsDead);
        Assert.Equal(["ready42"], log);
    }
}

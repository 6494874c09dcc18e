using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>A routine's body that goes on after its tree was stopped from inside it.</summary>
public class StoppedStepTests : RoutineFixture
{
    private readonly List<string> log = new();
    private CTaskHandle firstRoot;

    private async CTask Child(int tag)
    {
        await RoutineBase.WaitForNextFrame();
        if (tag == 1)
            firstRoot.Stop();
        log.Add($"child {tag} sees {tag}");
        await RoutineBase.WaitForNextFrame();
        log.Add($"child {tag} end");
    }

    private async CTask Parent(int tag) => await Child(tag);

    [Fact]
    public void StopHandlerCanStartANewTreeWhileTheStoppedBodyStillRuns()
    {
        firstRoot = Manager.Run(Parent(1), _ => Manager.Run(Parent(2)));
        Manager.Flush();
        Frames(3);

        // The first child's body goes on to its next await without touching the box the new tree
        // got meanwhile; the new tree runs to its end undisturbed.
        Assert.Equal(["child 1 sees 1", "child 2 sees 2", "child 2 end"], log);
        Frames(1);
        Assert.Equal("0/4", RoutineBaseReport.StateMachines);
    }

    private async CTask Fails()
    {
        await RoutineBase.WaitForNextFrame();
        throw new InvalidOperationException("first try failed");
    }

    private async CTask Succeeds()
    {
        await RoutineBase.WaitForNextFrame();
        log.Add("second try done");
    }

    [Fact]
    public void StopHandlerCanRetryAfterAFailure()
    {
        Manager.Run(Fails(), e =>
        {
            log.Add("stopped: " + e?.Message);
            Manager.Run(Succeeds());
        });
        Manager.Flush();
        Frames(3);
        Assert.Equal(["stopped: first try failed", "second try done"], log);
    }
}

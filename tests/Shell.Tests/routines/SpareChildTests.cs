/*
 * Checks how a routine reuses a finished child, by awaiting children that finish without
 * suspending and looking at the kept references a frame later. AwaitsChildrenFrameByFrame does the
 * awaiting and records into log and children; its optional callback lets a test disturb a child in
 * the step after its release. Tests call Run, which carries the body to its first suspension, then
 * Flush, then one frame per wait. The pool reports read as objects in use, a slash, then the
 * total.
 */
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>
/// A routine keeps the child its step released for its next child; whoever still holds that child
/// must see a released object, and the pool reports must count it as idle.
/// </summary>
public class SpareChildTests : RoutineFixture
{
    private readonly List<string> log = new();
    private readonly List<CTask<int>> children = new();

    private static async CTask<int> Value(int value) => await RoutineBase.Continue(value);

    private async CTask AwaitsChildrenFrameByFrame(int frames, Action<CTask<int>>? meanwhile = null)
    {
        for (int i = 0; i < frames; i++)
        {
            CTask<int> child = Value(i);
            children.Add(child);
            // The await is evaluated first within the string, so both flags are read after the
            // child has finished.
            log.Add($"got {await child}, completed={child.IsCompleted} dead={child.IsDead}");
            await RoutineBase.WaitForNextFrame();
            log.Add($"next step: completed={child.IsCompleted} dead={child.IsDead}");
            // Called one step after the await, when the child is already released but the loop has
            // not yet asked for the next one.
            meanwhile?.Invoke(child);
        }
    }

    [Fact]
    public void TheReleasedChildLooksReleasedAndServesTheNextChild()
    {
        Manager.Run(AwaitsChildrenFrameByFrame(3));
        Manager.Flush();
        Frames(3);

        Assert.Equal(
            [
                "got 0, completed=True dead=True", "next step: completed=False dead=True",
                "got 1, completed=True dead=True", "next step: completed=False dead=True",
                "got 2, completed=True dead=True", "next step: completed=False dead=True",
            ],
            log);
        Assert.Same(children[0], children[1]);
        Assert.Same(children[1], children[2]);
    }

    [Fact]
    public void AFailureReportedOnAKeptChildDoesNotReachTheTreeThatKeepsIt()
    {
        var stops = new List<Exception?>();
        // The stop handler gets null for a normal end, so a stale exception that reached the root
        // would show as a non-null entry.
        CTaskHandle handle = Manager.Run(
            AwaitsChildrenFrameByFrame(3, child => child.OnException(new InvalidOperationException("stale"))),
            e => stops.Add(e));
        Manager.Flush();
        Frames(3);

        // Only the normal end reached the stop handler.
        Assert.Equal([null], stops);
        Assert.True(handle.IsDead);
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void AKeptChildReleasedByHandIsNotHandedOutTwice()
    {
        Manager.Run(AwaitsChildrenFrameByFrame(3, child => RoutineBase.Release(child)));
        Manager.Flush();
        Frames(3);

        Assert.Equal(6, log.Count);
        Frames(1);
        Assert.StartsWith("0/", RoutineBaseReport.Pool);
        // Every object went exactly once into the pool or to a keeper: taking them all gives distinct objects.
        var taken = new HashSet<CTask<int>>();
        for (int i = 0; i < 5; i++)
            taken.Add(RoutineBase.Get<CTask<int>>(false));
        Assert.Equal(5, taken.Count);
    }

    /// <summary>
    /// Finishes without suspending. Depth(5) calls down to Depth(0), which makes six nested
    /// routines, and adds 1 on the way back five times, giving 5.
    /// </summary>
    private static async CTask<int> Depth(int n) => n == 0 ? 0 : await Depth(n - 1) + 1;

    private async CTask Chain() => log.Add("depth " + await Depth(5));

    [Fact]
    public void KeptChildrenCountAsIdleAndGoWithTheirKeepersWhenThePoolsAreCleared()
    {
        for (int i = 0; i < 3; i++)
        {
            Manager.Run(Chain());
            // Lets the manager take back the finished root before the next round; the total is
            // still seven after three rounds, so later rounds add no objects.
            Manager.Update();
        }
        Assert.Equal(["depth 5", "depth 5", "depth 5"], log);
        // The root and the six levels, each kept by the one above it, all idle.
        Assert.Equal("0/7", RoutineBaseReport.Pool);
        Assert.Equal("0/7", RoutineBaseReport.StateMachines);

        RoutineBase.ClearPools();
        Assert.Equal("0/0", RoutineBaseReport.Pool);
        Assert.Equal("0/0", RoutineBaseReport.StateMachines);
    }

    private sealed class OwnRoutine : RoutineBase
    {
        public int Value;

        public override void Reset()
        {
            Value = 0;
            base.Reset();
        }
    }

    private async CTask MakesOwnRoutines(List<OwnRoutine> made)
    {
        for (int i = 0; i < 2; i++)
        {
            OwnRoutine own = RoutineBase.Get<OwnRoutine>(true);
            own.Value = 7;
            own.Step();
            made.Add(own);
            await RoutineBase.WaitForNextFrame();
            // The 7 set before the wait reads as 0 here, because the release at this step went
            // through the Reset override.
            log.Add("value after release " + own.Value);
        }
    }

    [Fact]
    public void ARoutineClassOfTheCallersOwnIsReleasedThroughItsReset()
    {
        var made = new List<OwnRoutine>();
        Manager.Run(MakesOwnRoutines(made));
        Manager.Flush();
        Frames(2);
        Assert.Equal(["value after release 0", "value after release 0"], log);
    }
}

using Velk.Engine;
using Velk.Tasks;
using ZELSDK;

namespace Velk.Shell.Tests.Boot;

/// <summary>Shell code that needs the engine fails with a clear message without a running world, instead of falling back.</summary>
public sealed class RunningWorldTests : IDisposable
{
    public RunningWorldTests()
    {
        ShellTestState.Reset();
        // A host made and ended leaves no current world behind.
        new HeadlessHost().Dispose();
        Assert.Null(World.Current);
    }

    public void Dispose() => ShellTestState.Reset();

    public static TheoryData<string, Action> WorldlessCalls => new()
    {
        { "A frame stopwatch", () => new FrameStopwatch().Start() },
        // The version comes from the world's facts: the engine refuses before the time stamp is needed.
        { "", () => new VersionCheckMgr().GetVersionUrl() },
        { "The time module's wall clock", () => TimeModule.GetToDayZeroTime() },
        { "Background work", () => RunToEnd(OffTheFrame.Run(() => { })) },
    };

    [Theory]
    [MemberData(nameof(WorldlessCalls))]
    public void WithoutAWorldItFailsNamingWhatNeededIt(string need, Action call)
    {
        var ex = Assert.Throws<InvalidOperationException>(call);

        Assert.Equal(need.Length == 0 ? "No engine world is running." : need + " needs a running engine world (in tests, a HeadlessHost); none is current.", ex.Message);
    }

    private static void RunToEnd(CTask routine)
    {
        Exception? failure = null;
        new RoutineManager().Run(routine, ex => failure = ex);
        if (failure is not null)
            throw failure;
    }
}

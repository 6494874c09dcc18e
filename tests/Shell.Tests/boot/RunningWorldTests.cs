using Velk.Engine;
using Velk.Tasks;
using ZELSDK;

namespace Velk.Shell.Tests.Boot;

/// <summary>Shell code that needs the engine fails with a clear message without a running world, instead of falling back.</summary>
public sealed class RunningWorldTests
{
    public RunningWorldTests()
    {
        // A host made and ended leaves no current world behind.
        new HeadlessHost().Dispose();
        Assert.Null(World.Current);
    }

    public static TheoryData<string, Action> WorldlessCalls => new()
    {
        { "A frame stopwatch", () => new FrameStopwatch().Start() },
        // The version address is a setting of the world before its time stamp is.
        { "The shell's managers and settings", () => new VersionCheckMgr().GetVersionUrl() },
        { "The time module's wall clock", () => TimeModule.GetToDayZeroTime() },
        { "Background work", () => RunToEnd(OffTheFrame.Run(() => { })) },
        { "The shell's managers and settings", () => AppSetting.IsRelease = true },
        { "The shell's managers and settings", () => _ = Mgr.UI },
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

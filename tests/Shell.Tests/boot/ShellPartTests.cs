/*
 * Checks that the state behind the static Mgr and AppSetting members belongs to one world and is
 * made on first use. One test watches the state appear in a single world. The other runs two
 * worlds at once on two threads and compares what each thread reads back.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Boot;

/// <summary>The shell's managers and settings are their world's: made when it first needs them, never seen by another world.</summary>
public sealed class ShellPartTests
{
    /// <summary>
    /// Limits each wait and join, so that a stuck thread fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void AWorldMakesItsStateTheFirstTimeItIsAskedAndKeepsIt()
    {
        using var host = new HeadlessHost();
        // GetPart only looks and does not create, so it gives null until the assignment to
        // Mgr.Task below makes the state.
        Assert.Null(host.World.GetPart<BootState>());

        Mgr.Task = CTaskMgr.Create();

        BootState state = host.World.GetPart<BootState>()!;
        Assert.Same(state, ShellPart<BootState>.Of(host.World));
        Assert.Same(state.Task, Mgr.Task);
    }

    [Fact]
    public void TwoWorldsRunningAtOnceOnTwoThreadsKeepTheirOwnManagersAndSettings()
    {
        // Each thread writes only the slot of its own index, and the slots are read after both
        // joins, so no lock is needed.
        var seen = new string?[2];
        var managers = new CTaskMgr?[2];
        var failures = new Exception?[2];
        using var bothSet = new Barrier(2);
        using var bothRead = new Barrier(2);
        Thread[] threads = [Start(0), Start(1)];
        foreach (Thread thread in threads)
            Assert.True(thread.Join(Bound));

        Assert.Equal([null, null], failures);
        Assert.Equal(new[] { "https://w0.example.test/", "https://w1.example.test/" }, seen);
        Assert.NotSame(managers[0], managers[1]);

        Thread Start(int i)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    using var host = new HeadlessHost();
                    AppSetting.ReleaseServerURL = "https://w" + i + ".example.test/";
                    Mgr.Task = CTaskMgr.Create();
                    // Each world has set its own before either reads; both stay alive until both have read.
                    bothSet.SignalAndWait(Bound);
                    host.Step();
                    seen[i] = AppSetting.ReleaseServerURL;
                    managers[i] = Mgr.Task;
                    bothRead.SignalAndWait(Bound);
                }
                catch (Exception ex)
                {
                    // An exception that escaped the thread would end the whole test process, so it
                    // is kept here and checked after the joins.
                    failures[i] = ex;
                }
            });
            thread.Start();
            return thread;
        }
    }
}

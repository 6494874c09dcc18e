/*
 * Checks how the shell's managers are created, driven and disposed. Mgr.Initialize puts them on
 * one shared scene object, and stepping the host's frames then runs the task manager's routines
 * and the main thread queue. Mgr.Dispose stops the routines still running, and it must also work
 * when only some managers, or none, were made. Each test has its own host, so managers do not
 * carry over.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Boot;

public class ManagerTests : IDisposable
{
    private readonly HeadlessHost host;

    public ManagerTests()
    {
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Notes the frame number at the start and after each of two waits, so the list shows in which
    /// frame each wake-up came.
    /// </summary>
    private static async CTask TwoFrames(List<int> frames)
    {
        frames.Add(Time.FrameCount);
        await RoutineBase.WaitForNextFrame();
        frames.Add(Time.FrameCount);
        await RoutineBase.WaitForNextFrame();
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void ManagersShareAnExistingManagerObjectAndTheTaskManagerDrivesRoutines()
    {
        // An object that already has the managers' name is taken over rather than doubled, which
        // is why the world still has one root afterwards.
        var existing = new SceneObject(BaseMgr<CTaskMgr>.ManagerObjectName);
        Mgr.Initialize();
        Assert.Same(existing, Mgr.Task.SceneObject);
        Assert.Same(existing, Mgr.MainThread.SceneObject);
        Assert.Same(Mgr.Task, CTaskMgr.Create());
        Assert.Single(host.World.Roots);

        var frames = new List<int>();
        CTaskHandle handle = TwoFrames(frames).Run();
        Assert.False(handle.IsDead);
        host.StepFrames(3);
        // Started outside a frame, so after frame 0's flush: the first wake-up comes in frame 2,
        // the next one (registered during frame 2's update) in frame 3.
        Assert.Equal([0, 2, 3], frames);
        Assert.True(handle.IsDead);
    }

    [Fact]
    public void DisposeWithOnlySomeManagersStopsTheRoots()
    {
        // Disposing before any manager exists must pass quietly. The second Dispose then runs with
        // the task manager alone.
        Mgr.Dispose();
        Mgr.Task = CTaskMgr.Create();
        var stops = new List<Exception?>();
        CTaskHandle handle = Mgr.Task.Run(Forever(), stops.Add);
        Mgr.Dispose();
        Assert.True(handle.IsDead);
        // The stop callback runs exactly once and gets null, so a routine ended by Dispose is not
        // reported as failed.
        Assert.Equal([null], stops);
    }

    [Fact]
    public void InitializeCreatesTheManagersInFieldOrderOnOneObject()
    {
        Mgr.Initialize();
        SceneObject holder = SceneObject.Find(BaseMgr<CTaskMgr>.ManagerObjectName)!;
        Assert.True(holder.KeepAcrossSceneLoads);
        // Components are listed in the order they were added, so this pins the order of creation.
        // The transform is left out because it is not a manager.
        Assert.Equal(
            [typeof(AssetbundleMgr), typeof(UIMgr), typeof(ILRMgr), typeof(VersionCheckMgr), typeof(CTaskMgr), typeof(MainThreadMgr), typeof(SqliteMgr)],
            holder.Components.Where(c => c is not Transform).Select(c => c.GetType()));
        Assert.Same(Mgr.Sqlite, SqliteMgr.Create());
        Assert.Same(Mgr.Assetbundle, AssetbundleMgr.Create());
    }

    [Fact]
    public void DisposeClosesTheDatabaseBeforeTheRootsStop()
    {
        using var database = new Velk.Shell.Tests.Config.ConfigTestDatabase("create table item (id integer primary key)");
        Mgr.Sqlite = SqliteMgr.Create();
        Mgr.Sqlite.DBPath = database.Path_;
        Assert.Null(Mgr.Sqlite.OpenAndCheck());
        Mgr.Task = CTaskMgr.Create();
        var closedWhenStopped = new List<bool>();
        // The callback looks at the connection at the moment its routine is stopped. A true here
        // means the database was already closed, so stop callbacks cannot count on it.
        Mgr.Task.Run(Forever(), _ => closedWhenStopped.Add(Mgr.Sqlite.Connection is null));

        Mgr.Dispose();

        Assert.Equal([true], closedWhenStopped);
    }

    /// <summary>
    /// Has no end of its own, so in these tests only Mgr.Dispose can finish it.
    /// </summary>
    private static async CTask Forever()
    {
        while (true)
            await RoutineBase.WaitForNextFrame();
    }

    [Fact]
    public void QueuedActionsRunInTheSameFrameIncludingThoseTheyQueue()
    {
        Mgr.Initialize();
        var ran = new List<string>();
        // The action queued from inside "a" goes behind those already waiting but still runs in
        // the same step, giving a, c, b. The throwing action is logged and does not hold up the
        // ones after it.
        Mgr.MainThread.Invoke(() =>
        {
            ran.Add("a");
            Mgr.MainThread.Invoke(() => ran.Add("b"));
        });
        Mgr.MainThread.Invoke(() => throw new InvalidOperationException("bad action"));
        Mgr.MainThread.Invoke(() => ran.Add("c"));
        using var log = new LogCapture();
        host.Step();
        Assert.Equal(["a", "c", "b"], ran);
        Assert.Empty(Mgr.MainThread.delegates);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("bad action"));
        // A second step must not run anything again.
        host.Step();
        Assert.Equal(3, ran.Count);
    }
}

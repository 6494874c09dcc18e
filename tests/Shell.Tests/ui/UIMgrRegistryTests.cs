/*
 * Checks the place of UIMgr among the managers that Mgr.Initialize adds to one shared object, and
 * how it behaves when no start scene exists.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.UI;

public sealed class UIMgrRegistryTests : IDisposable
{
    private readonly HeadlessHost host;

    public UIMgrRegistryTests()
    {
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void TheUIManagerIsCreatedSecondOnTheManagerObject()
    {
        Mgr.Initialize();

        SceneObject holder = SceneObject.Find(BaseMgr<UIMgr>.ManagerObjectName)!;
        // The object's first component is passed over, and only the next three are compared, so
        // managers added after them do not matter here.
        List<Type> managers = holder.Components.Skip(1).Select(c => c.GetType()).ToList();
        Assert.Equal([typeof(AssetbundleMgr), typeof(UIMgr), typeof(ILRMgr)], managers.Take(3));
        Assert.Same(holder.GetComponent<UIMgr>(), Mgr.UI);

        // No start scene: nothing is bound, and the root load says why.
        Mgr.UI.Initialize();
        Assert.Null(Mgr.UI.canvas);
        Exception? stop = null;
        Mgr.Task.Run(Mgr.UI.InitializeUIRoot(), e => stop = e);
        // No frame is stepped after Run, so the load has to fail at once for the callback to have
        // set the exception.
        Assert.IsType<InvalidOperationException>(stop);
        Mgr.Dispose();
    }
}

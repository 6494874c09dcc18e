using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>Once the game runs and nothing changes, a frame of the whole shell (game tick included) allocates nothing.</summary>
public sealed class SteadyFrameTests
{
    [Fact]
    public void AFrameOfTheRunningShellAllocatesNothing()
    {
        using var world = new GameWorld(new DesktopSdkOptions());
        world.StartGame();
        world.StepSeconds(3);
        for (int i = 0; i < 120; i++)
            world.Host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            world.Host.Step();
            Mgr.ILR.CallHotFixMainUpdate(Time.DeltaTime);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

using BenchmarkDotNet.Attributes;
using Velk.Engine;

namespace Velk.Bench.HotFix;

/// <summary>
/// The per-frame call of the game's "Update" through the host, beside a direct call of a
/// delegate to the same method. Goal: no allocation, within 1.5x of the direct call.
/// </summary>
[MemoryDiagnoser]
public class HotFixUpdateBench
{
    private const int Calls = 1000;
    private HeadlessHost host = null!;
    private SignedGame game = null!;
    private ILRMgr mgr = null!;
    private Action<float> direct = null!;
    private long framesBefore;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.World.Log.ConsoleEnabled = false;
        game = new SignedGame(host);
        mgr = game.Host;
        direct = mgr.HotFixMainUpdate!.CreateDelegate<Action<float>>();
        mgr.StartMain();
        framesBefore = FrameCount();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long frames = FrameCount() - framesBefore;
        game.Dispose();
        host.Dispose();
        if (frames <= 0 || frames % Calls != 0)
            throw new InvalidOperationException($"The game counted {frames} frames, not a multiple of {Calls}.");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectDelegate()
    {
        // The local copy keeps the field read out of the loop.
        Action<float> update = direct;
        for (int i = 0; i < Calls; i++)
            update(0.016f);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void CallHotFixMainUpdate()
    {
        ILRMgr m = mgr;
        for (int i = 0; i < Calls; i++)
            m.CallHotFixMainUpdate(0.016f);
    }

    private long FrameCount() =>
        (long)mgr.appdomain!.GetType("HotFix_Morvel.Main")!.GetProperty("FrameCount")!.GetValue(null)!;
}

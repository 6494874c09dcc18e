using BenchmarkDotNet.Attributes;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Bench.Routines;

/// <summary>
/// A root awaiting a chain of 10 nested asynchronous methods that all complete synchronously:
/// routines run by the manager beside the same chain of <c>async ValueTask&lt;int&gt;</c>.
/// </summary>
[MemoryDiagnoser]
public class NestedAwaitBench
{
    private const int Depth = 10;
    private HeadlessHost host = null!;
    private RoutineManager manager = null!;
    private int result;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh world: its own routine pools.
        host = new HeadlessHost();
        manager = new RoutineManager();
        for (int i = 0; i < 4; i++)
            CTaskChain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.StopAll();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ValueTaskChain()
    {
        result = 0;
        ValueTask task = ValueTaskRoot();
        if (!task.IsCompletedSuccessfully || result != Depth)
            throw new InvalidOperationException("The ValueTask chain did not complete synchronously.");
        return result;
    }

    [Benchmark]
    public int CTaskChain()
    {
        // Cleared so that the 10 left by an earlier run cannot satisfy the check below.
        result = 0;
        manager.Run(CTaskRoot());
        manager.Update();
        if (result != Depth)
            throw new InvalidOperationException("The routine chain did not complete in its first step.");
        return result;
    }

    private async ValueTask ValueTaskRoot() => result = await ValueTaskLevel(Depth);

    /// <summary>
    /// Level 0 returns 0 and each level above adds 1, so starting at 10 makes eleven calls and
    /// returns 10.
    /// </summary>
    private static async ValueTask<int> ValueTaskLevel(int n) => n == 0 ? 0 : await ValueTaskLevel(n - 1) + 1;

    private async CTask CTaskRoot() => result = await CTaskLevel(Depth);

    private static async CTask<int> CTaskLevel(int n) => n == 0 ? 0 : await CTaskLevel(n - 1) + 1;
}

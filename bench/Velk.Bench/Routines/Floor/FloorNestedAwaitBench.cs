using BenchmarkDotNet.Attributes;

namespace Velk.Bench.Routines.Floor;

/// <summary>
/// The floor the routine rules set for <see cref="NestedAwaitBench"/>: the same chain of 10 nested
/// awaits that complete at once, on the <see cref="FloorRoutine"/> prototype, with the tree (as the
/// framework must keep it) and without it, beside the <c>ValueTask</c> chain.
/// </summary>
[MemoryDiagnoser]
public class FloorNestedAwaitBench
{
    private const int Depth = 10;
    private readonly FloorRoutine?[] roots = new FloorRoutine?[1];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 4; i++)
        {
            TreeChain();
            ChainWithoutTree();
        }
    }

    [Benchmark(Baseline = true)]
    public int ValueTaskChain()
    {
        ValueTask<int> task = ValueTaskLevel(Depth + 1);
        if (!task.IsCompletedSuccessfully || task.Result != Depth + 1)
            throw new InvalidOperationException("The ValueTask chain did not complete synchronously.");
        return task.Result;
    }

    /// <summary>Every rule of the nested path: pooled objects with fresh ids, the tree, the stepping pointer, a root slot.</summary>
    [Benchmark]
    public int TreeChain()
    {
        FloorRoutine.KeepTree = true;
        return RunRoot();
    }

    /// <summary>The same without the parent/child tree: what the tree costs.</summary>
    [Benchmark]
    public int ChainWithoutTree()
    {
        FloorRoutine.KeepTree = false;
        return RunRoot();
    }

    private int RunRoot()
    {
        // Depth + 1 levels, as the routine bench's root plus its chain of 10.
        FloorTask<int> root = FloorLevel(Depth + 1);
        roots[0] = root;
        root.Step();
        int result = root.result;
        if (result != Depth + 1)
            throw new InvalidOperationException("The floor chain did not complete in its first step.");
        // The manager's per-frame root scan: the dead root goes back to the pool.
        if (roots[0] is { id: 0 } done)
        {
            roots[0] = null;
            done.Release();
        }
        return result;
    }

    private static async ValueTask<int> ValueTaskLevel(int n) => n == 0 ? 0 : await ValueTaskLevel(n - 1) + 1;

    private static async FloorTask<int> FloorLevel(int n) => n == 0 ? 0 : await FloorLevel(n - 1) + 1;
}

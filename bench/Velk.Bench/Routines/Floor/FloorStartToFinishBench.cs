using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Velk.Bench.Routines.Floor;

/// <summary>
/// The floor the routine rules set for <see cref="StartToFinishBench"/>: 1,000 routines started in
/// one frame, each waiting one frame (itself in the wake list) and finishing in the next, on the
/// <see cref="FloorRoutine"/> prototype and its <see cref="FloorManager"/>, beside the iterators.
/// </summary>
[MemoryDiagnoser]
public class FloorStartToFinishBench
{
    private const int Routines = 1000;
    private readonly FloorManager manager = new();
    private readonly IteratorScheduler iterators = new();
    private int finished;

    [GlobalSetup]
    public void Setup()
    {
        FloorRoutine.KeepTree = true;
        for (int i = 0; i < 3; i++)
        {
            Routine();
            Iterator();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => iterators.Clear();

    [Benchmark(Baseline = true, OperationsPerInvoke = Routines)]
    public void Iterator()
    {
        finished = 0;
        for (int i = 0; i < Routines; i++)
            iterators.Start(OneFrameIterator());
        iterators.Tick();
        Check();
    }

    [Benchmark(OperationsPerInvoke = Routines)]
    public void Routine()
    {
        finished = 0;
        for (int i = 0; i < Routines; i++)
            manager.Run(OneFrameRoutine());
        manager.Flush();
        manager.Update();
        manager.Flush();
        Check();
    }

    private void Check()
    {
        if (finished != Routines)
            throw new InvalidOperationException($"Expected {Routines} routines to finish, got {finished}.");
    }

    private async FloorTask<int> OneFrameRoutine()
    {
        await FloorRoutine.NextFrame();
        finished++;
        return 0;
    }

    private IEnumerator OneFrameIterator()
    {
        yield return null;
        finished++;
    }
}

/*
 * Compares three ways to carry a batch of one-frame routines from start to end: a CTask under the
 * manager, an iterator on a list scheduler and an async Task on a pumped context. Each benchmark
 * zeroes the shared counter, starts its batch, drives one frame by hand and lets Check confirm the
 * count. Setup runs all three before timing, so a broken path throws there first.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Bench.Routines;

/// <summary>
/// 1,000 routines started in one frame, each waiting one frame and finishing in the next: the whole
/// life of a short routine (start, one wake-up, end, release). Per operation = per routine.
/// </summary>
[MemoryDiagnoser]
public class StartToFinishBench
{
    private const int Routines = 1000;
    private HeadlessHost host = null!;
    private RoutineManager manager = null!;
    private readonly IteratorScheduler iterators = new();
    private readonly FramePumpContext pump = new();
    private int finished;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh world: its own routine pools.
        host = new HeadlessHost();
        manager = new RoutineManager();
        for (int i = 0; i < 3; i++)
        {
            Routine();
            Iterator();
            TaskPump();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.StopAll();
        iterators.Clear();
        pump.Clear();
        host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Routines)]
    public void Iterator()
    {
        finished = 0;
        for (int i = 0; i < Routines; i++)
            iterators.Start(OneFrameIterator());
        // One tick must carry every iterator past its yield; any still waiting leaves the count
        // short.
        iterators.Tick();
        Check();
    }

    [Benchmark(OperationsPerInvoke = Routines)]
    public void Routine()
    {
        finished = 0;
        for (int i = 0; i < Routines; i++)
            manager.Run(OneFrameRoutine());
        // These waits were registered outside a frame, so this flush hands them to the Update that
        // follows.
        manager.Flush();
        manager.Update();
        manager.Flush();
        Check();
    }

    [Benchmark(OperationsPerInvoke = Routines)]
    public void TaskPump()
    {
        finished = 0;
        // Task.Yield resumes on the synchronization context current at the await, so the tasks
        // start inside Enter; otherwise RunFrame would not resume them.
        pump.Enter(StartTasks);
        pump.RunFrame();
        Check();
    }

    private void StartTasks()
    {
        for (int i = 0; i < Routines; i++)
            _ = OneFrameTask();
    }

    private void Check()
    {
        // Equality also catches extras: a leftover from an earlier round would give 1001.
        if (finished != Routines)
            throw new InvalidOperationException($"Expected {Routines} routines to finish, got {finished}.");
    }

    private async CTask OneFrameRoutine()
    {
        await RoutineBase.WaitForNextFrame();
        finished++;
    }

    private IEnumerator OneFrameIterator()
    {
        yield return null;
        finished++;
    }

    private async Task OneFrameTask()
    {
        await Task.Yield();
        finished++;
    }
}

using System.Collections;
using BenchmarkDotNet.Attributes;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Bench.Routines;

/// <summary>
/// The cost of one next-frame wake-up with 1,000 routines alive, each waiting one frame in a loop:
/// routines stepped by the manager (Update, Flush) beside iterators on a list scheduler and
/// <c>async Task</c> loops on <c>await Task.Yield()</c> pumped by a single-thread context.
/// Per operation = per wake-up.
/// </summary>
[MemoryDiagnoser]
public class NextFrameWakeUpBench
{
    private const int Routines = 1000;
    private HeadlessHost host = null!;
    private RoutineManager manager = null!;
    private readonly IteratorScheduler iterators = new();
    private readonly FramePumpContext pump = new();
    private bool running;
    private long wakeUps;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh world: its own routine pools.
        host = new HeadlessHost();
        manager = new RoutineManager();
        running = true;
        for (int i = 0; i < Routines; i++)
        {
            manager.Run(RoutineLoop());
            iterators.Start(IteratorLoop());
        }
        // The first waits were registered outside any frame: hand them to the coming update.
        manager.Flush();
        pump.Enter(() =>
        {
            for (int i = 0; i < Routines; i++)
                _ = TaskLoop();
        });
        for (int frame = 0; frame < 3; frame++)
        {
            RoutineFrame();
            IteratorFrame();
            TaskPumpFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        running = false;
        manager.StopAll();
        iterators.Clear();
        pump.RunFrame();
        host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Routines)]
    public void IteratorFrame()
    {
        long before = wakeUps;
        iterators.Tick();
        Check(before);
    }

    [Benchmark(OperationsPerInvoke = Routines)]
    public void RoutineFrame()
    {
        long before = wakeUps;
        manager.Update();
        manager.Flush();
        Check(before);
    }

    [Benchmark(OperationsPerInvoke = Routines)]
    public void TaskPumpFrame()
    {
        long before = wakeUps;
        pump.RunFrame();
        Check(before);
    }

    private void Check(long before)
    {
        if (wakeUps - before != Routines)
            throw new InvalidOperationException($"Expected {Routines} wake-ups in one frame, got {wakeUps - before}.");
    }

    private async CTask RoutineLoop()
    {
        while (running)
        {
            await RoutineBase.WaitForNextFrame();
            wakeUps++;
        }
    }

    private IEnumerator IteratorLoop()
    {
        while (running)
        {
            yield return null;
            wakeUps++;
        }
    }

    private async Task TaskLoop()
    {
        while (running)
        {
            await Task.Yield();
            wakeUps++;
        }
    }
}

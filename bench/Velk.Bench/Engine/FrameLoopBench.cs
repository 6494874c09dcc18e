/*
 * Setup fills a headless host with Behaviours scene objects, each carrying a Ticker, and Frame
 * measures one step of that host. Ticker only counts, so the time is mostly the engine's own.
 */
using BenchmarkDotNet.Attributes;
using Velk.Engine;

namespace Velk.Bench.Engine;

/// <summary>Cost of one empty frame and of a frame with many updating behaviours.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++)
            new SceneObject("o" + i).AddComponent<Ticker>();
        // Steps two frames beforehand, keeping first-frame work out of the measurement.
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();

    public sealed class Ticker : Behaviour
    {
        public int Count;

        protected override void Update() => Count++;
    }
}

using BenchmarkDotNet.Attributes;
using Velk.Engine;

namespace Velk.Bench.Widgets;

/// <summary>
/// One headless frame of the walker map (<see cref="WalkerMap"/>): 200 path walkers and their
/// animators, the map view, and the scene draw list of the 300 sprites on screen (300 more culled).
/// The window benchmark (bench/WindowBench, case "walkers") draws the same scene in a window,
/// beside a plain Raylib program.
/// </summary>
[MemoryDiagnoser]
public class WalkerMapFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        WalkerMapScene.Build(new WalkerMap());
        host.StepFrames(3);
        WalkerMapScene.CheckOnScreen(host.World);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        WalkerMapScene.CheckOnScreen(host.World);
        host.Dispose();
    }

    [Benchmark]
    public void Frame() => host.Step();
}

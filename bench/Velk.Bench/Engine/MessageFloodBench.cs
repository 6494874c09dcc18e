using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velk.Engine;

namespace Velk.Bench.Engine;

/// <summary>
/// The frame that meets a flood of queued SDK messages, each parsed by its receiver: the bounded
/// drain against an unbounded one (every message in that one frame, as the engine did before),
/// same messages, same receiver, same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class MessageFloodBench
{
    private HeadlessHost host = null!;
    private Receiver receiver = null!;

    [Params(20_000, 200_000)]
    public int Messages { get; set; }

    /// <summary>The queue's bound; <see cref="int.MaxValue"/> stands for no bound at all.</summary>
    [Params(MainThreadQueue.DefaultWorkPerFrame, int.MaxValue)]
    public int WorkPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        receiver = new SceneObject("VAZEVORoderiz").AddComponent<Receiver>();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Flood()
    {
        host.World.MainThread.WorkPerFrame = WorkPerFrame;
        for (int i = 0; i < Messages; i++)
            JavaBridge.SendMessage("VAZEVORoderiz", "onVideoRewardedCallback", "{\"code\":\"" + i.ToString(CultureInfo.InvariantCulture) + "\"}");
    }

    [IterationCleanup]
    public void DeliverTheRest()
    {
        host.World.MainThread.WorkPerFrame = int.MaxValue;
        host.Step();
    }

    /// <summary>One frame: its main-thread-queue phase delivers what the bound lets through.</summary>
    [Benchmark]
    public int FrameMeetingTheFlood()
    {
        host.Step();
        return receiver.Parsed;
    }

    public sealed class Receiver : Behaviour
    {
        public int Parsed;

        public void onVideoRewardedCallback(string text)
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            Parsed += doc.RootElement.GetProperty("code").GetString()!.Length;
        }
    }
}

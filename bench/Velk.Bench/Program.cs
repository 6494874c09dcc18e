using BenchmarkDotNet.Running;
using Velk.Bench.Engine;
using Velk.Bench.Game;
using Velk.Bench.Update;

namespace Velk.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks: <c>dotnet run -c Release --project bench/Velk.Bench -- --filter '*'</c>.
    /// The whole-process benchmarks of the built executable run with their own flag first
    /// (<see cref="ExecutableUpdateBench.Flag"/>, <see cref="IdleFrameBench.Flag"/>,
    /// <see cref="ScreenRoundTripBench.Flag"/>, <see cref="FirstStartUpdateBench.Flag"/>), and so does
    /// the weak-network timeline (<see cref="WeakNetworkTimeline.Flag"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ExecutableUpdateBench.Flag)
            return ExecutableUpdateBench.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == IdleFrameBench.Flag)
            return IdleFrameBench.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == FirstStartUpdateBench.Flag)
            return FirstStartUpdateBench.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == ScreenRoundTripBench.Flag)
            return ScreenRoundTripBench.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == WeakNetworkTimeline.Flag)
            return WeakNetworkTimeline.RunFromCommandLine(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

using BenchmarkDotNet.Running;

namespace Velk.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench/Velk.Bench -- --filter '*'</c>.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

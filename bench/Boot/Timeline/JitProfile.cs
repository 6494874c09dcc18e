/*
 * Starts the boot executable once with the runtime's event tracing switched on through environment
 * variables, then turns the trace file into a markdown table of JIT work on the console. Run
 * drives it: Program.RunOnce blocks until the child has exited, Read pairs the JIT start and load
 * events into name and duration, and Table groups those by the cause GroupOf picks. The trace file
 * is the link between the two processes, so it can be read only after the child is gone, and it is
 * deleted even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Diagnostics.Tracing;

namespace Velk.BootTimeline;

/// <summary>
/// Which methods a warm start JIT-compiles, grouped by why they are not precompiled, with the time
/// the JIT took for them: one run of the executable with the runtime's event trace on (JIT events
/// only), read back from the trace file. The trace costs time itself; the timeline's figures come
/// from runs without it.
/// </summary>
public static partial class JitProfile
{
    /// <summary>The causes, the first that matches a method's full name counts.</summary>
    private static readonly (string Group, Regex Pattern)[] Groups =
    [
        ("the game assembly's own code", GameCode()),
        ("shell routines and background steps over value types (`CTask`, `OffTheFrame.Run`, `BackgroundOperation<T>`)", ShellGenerics()),
        ("async state machines of the HTTP client and Kestrel", NetworkAsync()),
        ("other async builders, awaiters and waits", OtherAsync()),
        ("vector code (search, fill and vector helpers over value types)", VectorCode()),
        ("compiled expression trees", ExpressionTrees()),
        ("JSON (the generated contexts' generic helpers)", Json()),
        ("HTTP client and Kestrel, not async", Network()),
        ("other engine and shell code", Velk()),
    ];

    /// <summary>
    /// The fallback of GroupOf, for a name that none of the patterns match.
    /// </summary>
    private const string OtherGroup = "other framework generics (comparers, numeric interfaces, reflection caches, LINQ)";

    public static int Run(string executable, string data, string[] extra)
    {
        string trace = Path.Combine(Path.GetTempPath(), "velk-boot-jit-" + Guid.NewGuid().ToString("N") + ".nettrace");
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["DOTNET_EnableEventPipe"] = "1",
                ["DOTNET_EventPipeOutputPath"] = trace,
                // The runtime provider, JIT keyword, verbose: a start and an end event per compiled method.
                ["DOTNET_EventPipeConfig"] = "Microsoft-Windows-DotNETRuntime:0x10:5",
            };
            // The printed lines and exit time are dropped here; the call matters for the trace it
            // leaves behind. A child that hangs makes it throw after 60 s, and the finally block
            // still runs.
            Program.RunOnce(executable, data, extra, environment);
            List<(string Name, double Ms)> methods = Read(trace);
            Console.Write(Table(methods));
            return 0;
        }
        finally
        {
            // A file of this run's own fresh name.
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Gives one entry per completed compilation, so a method that is compiled again at a higher
    /// tier appears more than once.
    /// </summary>
    private static List<(string Name, double Ms)> Read(string trace)
    {
        var started = new Dictionary<long, double>();
        var methods = new List<(string, double)>();
        using var source = new EventPipeEventSource(trace);
        // Keyed by method id because compilations on different threads interleave in the trace.
        source.Clr.MethodJittingStarted += e => started[e.MethodID] = e.TimeStampRelativeMSec;
        source.Clr.MethodLoadVerbose += e =>
        {
            // Remove looks up the start and clears it in one step. A load event without a recorded
            // start is skipped, and one start can't be counted for two loads.
            if (started.Remove(e.MethodID, out double at))
                methods.Add((e.MethodNamespace + ":" + e.MethodName, e.TimeStampRelativeMSec - at));
        };
        // The handlers above run inside this call, so the list is still empty before it.
        source.Process();
        return methods;
    }

    private static string Table(List<(string Name, double Ms)> methods)
    {
        // Rows are ordered by method count, not by time, and a cause without methods gets no row.
        // The example is the method of the group that took longest.
        var rows = methods
            .GroupBy(m => GroupOf(m.Name))
            .Select(g => (Group: g.Key, Count: g.Count(), Ms: g.Sum(m => m.Ms), Example: g.OrderByDescending(m => m.Ms).First().Name))
            .OrderByDescending(r => r.Count)
            .ToList();
        var table = new StringBuilder();
        // Threads compile in parallel, so this sum can be larger than the wall time the JIT added
        // to the boot.
        table.AppendLine(CultureInfo.InvariantCulture, $"Methods JIT-compiled in one start up to the quit, by cause: {methods.Count} in {methods.Sum(m => m.Ms):0} ms (summed over threads, from the runtime's JIT events)");
        table.AppendLine("| cause | methods | JIT ms | longest |");
        table.AppendLine("|---|---:|---:|---|");
        foreach (var row in rows)
            table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Group} | {row.Count} | {row.Ms:0.0} | `{Shorten(row.Example)}` |");
        return table.ToString();
    }

    private static string GroupOf(string name)
    {
        // Order decides when several patterns match. AsyncTaskMethodBuilder`1[System.Net.Http.X]
        // fits the network async, other async and plain network patterns, and lands in the first
        // of them.
        foreach ((string group, Regex pattern) in Groups)
        {
            if (pattern.IsMatch(name))
                return group;
        }
        return OtherGroup;
    }

    /// <summary>
    /// A longer name keeps 107 characters plus three dots, so the result is at most 110 long.
    /// </summary>
    private static string Shorten(string name) => name.Length <= 110 ? name : name[..107] + "...";

    [GeneratedRegex(@"^HotFix_Morvel\.")]
    private static partial Regex GameCode();

    /// <summary>
    /// The anchor binds the first alternative only; StateMachineRef matches anywhere in the name.
    /// </summary>
    [GeneratedRegex(@"^Velk\.(Tasks\.|OffTheFrame|Engine\.BackgroundOperation)|StateMachineRef")]
    private static partial Regex ShellGenerics();

    /// <summary>
    /// The builder or awaiter must come before the network word, as when a network type is its type
    /// argument. With the network word only in front, as in System.Net.Http.X+Awaiter, the name
    /// falls through to the other async group.
    /// </summary>
    [GeneratedRegex(@"(AsyncStateMachineBox|AsyncTaskMethodBuilder|AsyncValueTaskMethodBuilder|PoolingAsyncValueTaskMethodBuilder|Awaiter|ManualResetValueTaskSourceCore|TaskCompletionSource).*(Http|Kestrel|System\.Net|Sockets|Pipelines|Security)")]
    private static partial Regex NetworkAsync();

    [GeneratedRegex(@"AsyncStateMachineBox|AsyncTaskMethodBuilder|AsyncValueTaskMethodBuilder|AsyncMethodBuilderCore|Awaiter|ManualResetValueTaskSourceCore|TaskCompletionSource|ValueTask")]
    private static partial Regex OtherAsync();

    [GeneratedRegex(@"Vector(64|128|256|512)?`1|Vector(64|128|256|512)?:|SearchValues|IndexOfAny|SpanHelpers|Ascii|Utf8Utility|Latin1|PackedSpanHelpers|HexConverter|Base64|ProbabilisticMap")]
    private static partial Regex VectorCode();

    [GeneratedRegex(@"DynamicClass|lambda_method|Closure")]
    private static partial Regex ExpressionTrees();

    [GeneratedRegex(@"System\.Text\.Json")]
    private static partial Regex Json();

    [GeneratedRegex(@"Http|Kestrel|System\.Net\.|Sockets")]
    private static partial Regex Network();

    /// <summary>
    /// Must stay last in the table, since it would also match the shell names that the second group
    /// takes.
    /// </summary>
    [GeneratedRegex(@"^Velk\.")]
    private static partial Regex Velk();
}

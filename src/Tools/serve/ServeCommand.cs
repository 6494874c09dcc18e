/*
 * Runs the development server from the command line until it is told to stop. Run turns the
 * arguments into one DevServerOptions, merging a named link profile with the single options that
 * override it, and hooks Ctrl+C and SIGTERM to a shared cancellation source. It then blocks on
 * ServeAsync, which starts the server, prints what is served, logs requests unless quiet, and
 * waits on that token. Cancelling the token is the normal way out and ends in exit code 0; bad
 * arguments are reported before any server starts.
 */
using System.Globalization;
using Spectre.Console;
using Velk.DevServer;

namespace Velk.Tools.Serve;

/// <summary><c>velk-res serve</c>: the version service and resource server for development, with optional faults.</summary>
public static class ServeCommand
{
    public const string Usage = """
        velk-res serve [--root <folder>] [--port <n>] [--profile weak] [--faults <kind=rate,...>] [--seed <n>]
                       [--stall <seconds>] [--slow <bytes per second>] [--latency <ms>] [--jitter <ms>]
                       [--public-url <url>] [--quiet]

          --root    the folder to serve (default: the current folder); its versions.json
                    holds the version records, one per platform
          --port    the port on 127.0.0.1 (default 5080; 0 picks a free one)
          --faults  rates of injected faults, e.g. 500=0.1,refuse=0.05,reset=0.05,stall=0.02,
                    truncate=0.1,corrupt=0.1 (request faults add up to at most 1)
          --seed    the seed of the fault draws (default 1), for runs that repeat exactly
          --stall   how long a stalled request hangs before it is dropped (default 30)
          --slow    limit every body to this many bytes per second
          --latency wait this many milliseconds before every answer
          --jitter  vary that wait by up to this many milliseconds either way (seeded)
          --profile a named link: weak = 200 ms latency, 150 ms jitter, 256 KiB/s, and about
                    one request in six refused, reset, cut off, stalled for 3 s or answered 500;
                    the options above override its parts
          --public-url  the address clients reach the server at (a proxy in front), which relative
                    ResURLs are resolved against (default: http://127.0.0.1:<port>/; never the
                    Host a request names)
          --quiet   no line per request
        """;

    /// <summary>
    /// Returns the process exit code: 0 after help or an ordinary stop, the code of
    /// UsageException.Report for arguments that do not parse, and UsageException.ExitCode when
    /// serving fails with an IOException.
    /// </summary>
    public static int Run(string[] args, IAnsiConsole console)
    {
        var options = new DevServerOptions();
        string faults = string.Empty;
        string? profile = null;
        // The link settings stay null until their option is seen, so "not given" differs from an
        // explicit zero: --latency 0 must be able to switch off the latency of a profile.
        TimeSpan? latency = null;
        TimeSpan? jitter = null;
        TimeSpan? stall = null;
        int? slow = null;
        int seed = 1;
        bool quiet = false;
        try
        {
            // The loop mostly collects values, and what depends on several options waits until it
            // ends. That way --seed counts for --faults and --profile even when it comes after
            // them.
            for (int i = 0; i < args.Length; i++)
            {
                string option = args[i];
                switch (option)
                {
                    case "--root":
                        // Next gets the index by reference so that it can move past the value it
                        // takes; otherwise the loop would read that value as an option of its own.
                        options.Root = OptionValues.ExistingFolder(option, OptionValues.Next(args, ref i, "the folder to serve"));
                        break;
                    case "--port":
                        options.Port = OptionValues.Port(option, OptionValues.Next(args, ref i, "a port from 0 to 65535"));
                        break;
                    case "--faults":
                        faults = OptionValues.Next(args, ref i, "fault rates such as 500=0.1,reset=0.05");
                        break;
                    case "--seed":
                        seed = OptionValues.Count(option, OptionValues.Next(args, ref i, "a seed"), "a seed");
                        break;
                    case "--stall":
                        stall = TimeSpan.FromSeconds(OptionValues.Amount(option, OptionValues.Next(args, ref i, "seconds"), "seconds"));
                        break;
                    case "--slow":
                        slow = OptionValues.Count(option, OptionValues.Next(args, ref i, "bytes per second"), "bytes per second");
                        break;
                    case "--latency":
                        latency = TimeSpan.FromMilliseconds(OptionValues.Amount(option, OptionValues.Next(args, ref i, "milliseconds"), "milliseconds"));
                        break;
                    case "--jitter":
                        jitter = TimeSpan.FromMilliseconds(OptionValues.Amount(option, OptionValues.Next(args, ref i, "milliseconds"), "milliseconds"));
                        break;
                    case "--profile":
                        profile = OptionValues.Next(args, ref i, "a link profile (weak)");
                        break;
                    case "--public-url":
                        options.PublicAddress = OptionValues.WebAddress(option, OptionValues.Next(args, ref i, "the address clients reach the server at"));
                        break;
                    case "--quiet":
                        quiet = true;
                        break;
                    case "--help" or "-h":
                        // Printed as plain text, not markup, because the square brackets of the
                        // usage would be parsed as style tags.
                        console.WriteLine(Usage);
                        return 0;
                    default:
                        throw OptionValues.Unknown(option, "serve");
                }
            }
            // The order matters from here on: the profile is applied first, then the fault list,
            // then the single settings, so that the more specific option wins whatever its place
            // on the command line.
            if (profile is not null)
                NetworkProfile.Apply(profile, options, seed);
            // A given list replaces the whole fault plan, including the one a profile may have
            // set; an empty one leaves the plan alone.
            if (faults.Length > 0)
                options.Faults = FaultPlan.Parse(faults, seed);
            // Each setting falls back to what the options already hold, which is the profile's
            // value or the default. With --profile weak --latency 0, the latency becomes zero
            // while the jitter and speed of the profile stay.
            options.StallTime = stall ?? options.StallTime;
            options.BytesPerSecond = slow ?? options.BytesPerSecond;
            options.Latency = latency ?? options.Latency;
            options.Jitter = jitter ?? options.Jitter;
        }
        catch (UsageException ex)
        {
            return ex.Report("serve");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            // The fault list and the profile name explain themselves.
            return new UsageException(ex.Message.ReplaceLineEndings(" ")).Report("serve");
        }

        // Both stop signals cancel this one source, and its token is what ServeAsync waits on.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process when the handler returns, so that
            // ServeAsync can still stop the server and return 0.
            e.Cancel = true;
            stop.Cancel();
        };
        // A server started in the background is stopped with SIGTERM, not Ctrl+C.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM,
            context =>
            {
                // Suppresses the default handling of the signal, which would end the process
                // before the server is stopped.
                context.Cancel = true;
                stop.Cancel();
            });
        try
        {
            // Blocking through GetAwaiter().GetResult() rethrows the original exception; Wait() or
            // Result would wrap it in an AggregateException, and the IOException handler below
            // would not match.
            return ServeAsync(options, console, quiet, stop.Token).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            // The port is taken, or not ours to bind.
            Console.Error.WriteLine($"velk-res serve: --port {options.Port} cannot be listened on: {ex.Message}");
            return UsageException.ExitCode;
        }
    }

    /// <summary>
    /// Serves until the token is cancelled, then returns 0. Failures to start are left to the
    /// caller, and the server is disposed on every way out once it has started.
    /// </summary>
    public static async Task<int> ServeAsync(DevServerOptions options, IAnsiConsole console, bool quiet, CancellationToken stop)
    {
        await using DevResourceServer server = await DevResourceServer.StartAsync(options, stop);
        var about = new Table().HideHeaders().AddColumn("").AddColumn("");
        about.AddRow("Serving", Markup.Escape(server.Root));
        // Read from the running server and not from the options, since port 0 is only settled once
        // a free port has been picked.
        about.AddRow("Address", Markup.Escape(server.BaseAddress.ToString()));
        about.AddRow("Version", Markup.Escape(server.BaseAddress + "Version?v=…&pf=…&pftype=…"));
        // Checked once, at the start, and only for this table: a missing file does not keep the
        // server from running. The yellow text is meant as markup, so it is not escaped as the
        // values above are.
        about.AddRow("Records", File.Exists(Path.Combine(server.Root, VersionRecords.FileName)) ? VersionRecords.FileName : "[yellow]no versions.json: Version answers 500[/]");
        about.AddRow("Faults", Markup.Escape(options.Faults.ToString()));
        // A speed of zero means no limit. With --slow 1000 --latency 200 --jitter 50 the row reads
        // "1000 bytes/s, 200 ± 50 ms latency"; the latency part is left out only when both times
        // are zero.
        about.AddRow("Link", (options.BytesPerSecond > 0 ? options.BytesPerSecond + " bytes/s" : "unlimited")
            + (options.Latency > TimeSpan.Zero || options.Jitter > TimeSpan.Zero ? $", {options.Latency.TotalMilliseconds:0} ± {options.Jitter.TotalMilliseconds:0} ms latency" : string.Empty));
        console.Write(about);
        if (!quiet)
        {
            server.Served += r =>
            {
                // The fault is tested before the status, so an injected 500 shows yellow and a 500
                // of the server's own shows red.
                string colour = r.Fault != FaultKind.None ? "yellow" : r.Status >= 400 ? "red" : "green";
                string status = r.Status == 0 ? "---" : r.Status.ToString(CultureInfo.InvariantCulture);
                // Doubled brackets are the markup escape for literal ones; single ones would make
                // the fault name a style tag. The method and path come from the request, so they
                // are escaped too.
                string fault = r.Fault == FaultKind.None ? string.Empty : " [[" + r.Fault + "]]";
                console.MarkupLine($"[{colour}]{status}[/] {Markup.Escape(r.Method)} {Markup.Escape(r.PathAndQuery)} {r.BodyBytes} B{fault}");
            };
        }
        console.MarkupLine("[grey]Ctrl+C (or SIGTERM) stops the server.[/]");
        try
        {
            // Never completes by itself: cancellation ends it with the exception caught below,
            // which is the expected end and no error.
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
        }
        // Called without the token, which is already cancelled by now.
        await server.StopAsync();
        return 0;
    }
}

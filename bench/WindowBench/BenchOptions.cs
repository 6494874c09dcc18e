/*
 * Parse reads the command line from left to right into an object that starts with the defaults,
 * then checks the result as a whole, so a bad value throws before any case runs. A repeated option
 * keeps its last value. ForCase goes the other way and writes arguments that Parse accepts;
 * repeat, screenshot and cases are not passed on, so a child has their defaults.
 */
using System.Globalization;

namespace Velk.WindowBench;

/// <summary>Command-line options; every case runs a bounded number of frames.</summary>
public sealed class BenchOptions
{
    public string? Run { get; private set; }

    public string Case { get; private set; } = "steady";

    public int Warmup { get; private set; } = 150;

    public int Frames { get; private set; } = 600;

    public int Repeat { get; private set; } = 5;

    public int Elements { get; private set; } = 1000;

    public string? Screenshot { get; private set; }

    /// <summary>The cases a full run measures.</summary>
    public string[] Cases { get; private set; } = ["steady", "text", "walkers", "idle"];

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's increment then steps past
            // it: with "--frames 300" at index 0, i becomes 1 here and the next option is read at
            // 2. An option at the very end throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            int Number() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--run": o.Run = Next(); break;
                case "--case": o.Case = Next(); break;
                case "--warmup": o.Warmup = Number(); break;
                case "--frames": o.Frames = Number(); break;
                case "--repeat": o.Repeat = Number(); break;
                case "--elements": o.Elements = Number(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--cases": o.Cases = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                default: throw new ArgumentException("Unknown option " + args[i]);
            }
        }
        // The single case is checked together with the list, so a wrong name in either is refused.
        // Names are case-sensitive.
        if (o.Cases.Append(o.Case).Any(c => c is not ("steady" or "text" or "walkers" or "idle")))
            throw new ArgumentException("cases are steady, text, walkers and idle");
        // Warmup may be 0, but Frames may not, as per-frame averages divide by it. Two elements
        // are the fewest that include a label, which is cell 1.
        if (o.Frames < 1 || o.Warmup < 0 || o.Repeat < 1 || o.Elements < 2)
            throw new ArgumentException("Frames, repeat and elements must be positive.");
        return o;
    }

    /// <summary>The options a child process needs for one case.</summary>
    public string[] ForCase(string run, string benchCase) =>
        ["--run", run, "--case", benchCase, "--warmup", Warmup.ToString(CultureInfo.InvariantCulture),
         "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--elements", Elements.ToString(CultureInfo.InvariantCulture)];
}

using System.Globalization;

namespace Velk.DevServer;

/// <summary>
/// Rates of the injected faults and the seeded draws that pick them, so a test run with a fixed
/// seed sees the same faults in the same order. Connections and requests draw from separate
/// sequences.
/// </summary>
public sealed class FaultPlan
{
    private static readonly FaultKind[] RequestFaults =
        { FaultKind.Http500, FaultKind.Reset, FaultKind.Stall, FaultKind.Truncate, FaultKind.Corrupt };

    private readonly Dictionary<FaultKind, double> rates;
    private readonly Random requestDraws;
    private readonly Random connectionDraws;
    private readonly Random byteDraws;
    private readonly object gate = new();

    public FaultPlan(IReadOnlyDictionary<FaultKind, double> rates, int seed)
    {
        this.rates = new Dictionary<FaultKind, double>(rates);
        double requestTotal = RequestFaults.Sum(RateOf);
        if (this.rates.Values.Any(r => r is < 0 or > 1 || double.IsNaN(r)) || requestTotal > 1 + 1e-9)
            throw new ArgumentException("Fault rates must lie in 0..1, and the request faults must add up to at most 1.");
        Seed = seed;
        requestDraws = new Random(seed);
        connectionDraws = new Random(unchecked(seed * 31 + 1));
        byteDraws = new Random(unchecked(seed * 31 + 2));
    }

    public static FaultPlan None { get; } = new(new Dictionary<FaultKind, double>(), 0);

    public int Seed { get; }

    public double RateOf(FaultKind kind) => rates.TryGetValue(kind, out double r) ? r : 0;

    /// <summary>Parses "500=0.1,reset=0.05,refuse=0.05,stall=0.02,truncate=0.1,corrupt=0.1".</summary>
    public static FaultPlan Parse(string text, int seed)
    {
        var parsed = new Dictionary<FaultKind, double>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] pair = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (pair.Length != 2 || !double.TryParse(pair[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double rate))
                throw new ArgumentException($"Fault \"{part}\" is not kind=rate.");
            FaultKind kind = pair[0].ToLowerInvariant() switch
            {
                "500" or "http500" => FaultKind.Http500,
                "refuse" => FaultKind.Refuse,
                "reset" => FaultKind.Reset,
                "stall" => FaultKind.Stall,
                "truncate" => FaultKind.Truncate,
                "corrupt" => FaultKind.Corrupt,
                _ => throw new ArgumentException($"Unknown fault \"{pair[0]}\"; use 500, refuse, reset, stall, truncate or corrupt."),
            };
            parsed[kind] = rate;
        }
        return new FaultPlan(parsed, seed);
    }

    /// <summary>Whether the next accepted connection is closed at once.</summary>
    public bool NextConnectionRefused()
    {
        double rate = RateOf(FaultKind.Refuse);
        if (rate <= 0)
            return false;
        lock (gate)
            return connectionDraws.NextDouble() < rate;
    }

    /// <summary>The fault of the next request, one draw against the cumulative rates.</summary>
    public FaultKind NextRequestFault()
    {
        double draw;
        lock (gate)
            draw = requestDraws.NextDouble();
        double edge = 0;
        foreach (FaultKind kind in RequestFaults)
        {
            edge += RateOf(kind);
            if (draw < edge)
                return kind;
        }
        return FaultKind.None;
    }

    /// <summary>A copy of <paramref name="body"/> with about one byte in 512 (at least one) changed.</summary>
    public byte[] Corrupt(byte[] body)
    {
        byte[] copy = (byte[])body.Clone();
        if (copy.Length == 0)
            return copy;
        lock (gate)
        {
            int changes = Math.Max(1, copy.Length / 512);
            for (int i = 0; i < changes; i++)
                copy[byteDraws.Next(copy.Length)] ^= (byte)byteDraws.Next(1, 256);
        }
        return copy;
    }

    /// <summary>How many bytes a truncated body keeps: a seeded share, always fewer than all.</summary>
    public int TruncatedLength(int length)
    {
        if (length <= 1)
            return 0;
        lock (gate)
            return byteDraws.Next(0, length);
    }

    public override string ToString() => rates.Count == 0
        ? "none"
        : string.Join(", ", rates.Where(p => p.Value > 0).Select(p => $"{p.Key}={p.Value.ToString(CultureInfo.InvariantCulture)}")) + $" (seed {Seed})";
}

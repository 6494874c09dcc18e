namespace Velk.DevServer;

/// <summary>
/// Named link conditions for <c>velk-res serve --profile</c>: latency with jitter, a slow link,
/// and dropped connections (at connect, before the answer, in the middle of a body, or after a
/// silence), the way a phone on a poor mobile network sees a server.
/// </summary>
public static class NetworkProfile
{
    public static readonly IReadOnlyList<string> Names = ["weak"];

    /// <summary>Applies the profile <paramref name="name"/> to <paramref name="options"/>, drawing its faults with <paramref name="seed"/>.</summary>
    /// <exception cref="ArgumentException">No profile has that name.</exception>
    public static void Apply(string name, DevServerOptions options, int seed)
    {
        switch (name.ToLowerInvariant())
        {
            case "weak":
                options.Latency = TimeSpan.FromMilliseconds(200);
                options.Jitter = TimeSpan.FromMilliseconds(150);
                options.BytesPerSecond = 256 * 1024;
                options.StallTime = TimeSpan.FromSeconds(3);
                options.Faults = new FaultPlan(Weak, seed);
                break;
            default:
                throw new ArgumentException($"Unknown profile \"{name}\"; use {string.Join(", ", Names)}.");
        }
    }

    /// <summary>The drops of the weak profile: about one request in six goes wrong somehow.</summary>
    public static IReadOnlyDictionary<FaultKind, double> Weak { get; } = new Dictionary<FaultKind, double>
    {
        [FaultKind.Refuse] = 0.03,
        [FaultKind.Reset] = 0.04,
        [FaultKind.Truncate] = 0.08,
        [FaultKind.Stall] = 0.02,
        [FaultKind.Http500] = 0.02,
    };
}

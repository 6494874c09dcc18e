namespace Velk.Engine;

/// <summary>
/// The clock and the defaults of the web requests one world creates. A request created with no
/// current world takes the standard values.
/// </summary>
public sealed class WebDefaults
{
    public static readonly TimeSpan StandardStallTimeout = TimeSpan.FromSeconds(30);
    public const int StandardReconnects = 3;
    public const long StandardErrorPageMaxBytes = 64 * 1024;

    /// <summary>
    /// The time the stall time-out and the deadline of transfers started from now on are measured
    /// in. The system's unless a test hands in one it moves itself.
    /// </summary>
    public TimeProvider TimeSource
    {
        get => timeSource;
        set => timeSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    private TimeProvider timeSource = TimeProvider.System;

    /// <summary>Stall time-out of requests created from now on.</summary>
    public TimeSpan StallTimeout { get; set; } = StandardStallTimeout;

    /// <summary>Reconnects of HTTP requests created from now on (<see cref="WebRequest.Reconnects"/>).</summary>
    public int Reconnects { get; set; } = StandardReconnects;

    /// <summary>Error pages of requests created from now on keep at most this many bytes.</summary>
    public long ErrorPageMaxBytes { get; set; } = StandardErrorPageMaxBytes;
}

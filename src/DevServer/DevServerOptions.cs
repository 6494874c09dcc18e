using System.Net.Sockets;

namespace Velk.DevServer;

/// <summary>How the dev server runs: the served folder, the loopback port and the faults.</summary>
public sealed class DevServerOptions
{
    /// <summary>The folder served as static files; its "versions.json" feeds the version service.</summary>
    public string Root { get; set; } = ".";

    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>
    /// A socket bound to a loopback port and listening, which the server takes over instead of
    /// binding <see cref="Port"/> (not on Windows). Its address is known, and clients may connect,
    /// before the server has started: their connections wait in its backlog. The server owns it
    /// from then on and closes it when it is disposed, or when it fails to start.
    /// </summary>
    public Socket? ListenSocket { get; set; }

    /// <summary>
    /// The address clients reach the server at, which relative "ResURL"s of the records are resolved
    /// against (a proxy in front, say); null: the server's own loopback address. Never the Host a
    /// request names, which any client can set.
    /// </summary>
    public Uri? PublicAddress { get; set; }

    public FaultPlan Faults { get; set; } = FaultPlan.None;

    /// <summary>
    /// The platform whose record answers a version request with an empty "pf" (the editor has no
    /// platform name); null answers such a request 400.
    /// </summary>
    public string? EmptyPlatformAs { get; set; }

    /// <summary>How long a stalled request hangs before its connection is dropped.</summary>
    public TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Link speed for every body in bytes per second; 0 is unlimited.</summary>
    public int BytesPerSecond { get; set; }

    /// <summary>Answers every range request with the whole file, as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>How long every answer waits before it starts, on average.</summary>
    public TimeSpan Latency { get; set; }

    /// <summary>How far one answer's wait may lie on either side of <see cref="Latency"/> (seeded draws).</summary>
    public TimeSpan Jitter { get; set; }
}

namespace Velk.DevServer;

/// <summary>What the dev server does wrong to one request (or, for <see cref="Refuse"/>, one connection).</summary>
public enum FaultKind
{
    None,

    /// <summary>Answers 500 with the body "error".</summary>
    Http500,

    /// <summary>Closes the connection as soon as it is accepted, before any request is read.</summary>
    Refuse,

    /// <summary>Reads the request, then drops the connection without an answer.</summary>
    Reset,

    /// <summary>Sends nothing for the stall time, then drops the connection.</summary>
    Stall,

    /// <summary>Announces the whole length but sends only part of the body, every byte of it, then closes the connection.</summary>
    Truncate,

    /// <summary>Sends the whole length with some bytes changed.</summary>
    Corrupt,
}

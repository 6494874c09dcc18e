namespace Velk.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, unreachable, stalled, past its deadline, aborted, or the file could not be read.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The body was longer than the request's limit; reading stopped there.</summary>
    BodyTooLong,

    /// <summary>A download's own file could not be created or written.</summary>
    FileError,
}

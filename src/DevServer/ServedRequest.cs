namespace Velk.DevServer;

/// <summary>One answered (or sabotaged) request, as the server reports it.</summary>
/// <param name="BodyBytes">Bytes of the body the server sent; a cut-off answer delivers all of them before the connection closes.</param>
/// <param name="RangeStart">Where a 206 answer's part starts in the file; 0 for a whole body.</param>
public readonly record struct ServedRequest(string Method, string PathAndQuery, int Status, FaultKind Fault, long BodyBytes, long RangeStart = 0);

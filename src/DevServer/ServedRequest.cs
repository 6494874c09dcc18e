namespace Velk.DevServer;

/// <summary>One answered (or sabotaged) request, as the server reports it.</summary>
public readonly record struct ServedRequest(string Method, string PathAndQuery, int Status, FaultKind Fault, long BodyBytes);

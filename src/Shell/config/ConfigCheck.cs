namespace Velk;

/// <summary>
/// What opening and checking the database file gave: the open connection, or no connection with
/// the file found empty (no schema rows) or the database's own error message.
/// </summary>
public readonly record struct ConfigCheck(ConfigConnection? Connection, bool Empty, string? Failure);

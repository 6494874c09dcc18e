namespace Velk;

/// <summary>A database file built from the "Config" entry: the hashes of the entry and of the file written.</summary>
public readonly record struct ConfigBuild(string SourceMd5, string FileMd5);

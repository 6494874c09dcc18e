namespace Velk.Tools.Build;

/// <summary>One bundle file the build wrote.</summary>
public sealed record BuiltBundle(string Name, string Path, long Size, int Assets, IReadOnlyList<string> Dependencies);

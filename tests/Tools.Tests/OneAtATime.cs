namespace Velk.Tools.Tests;

/// <summary>
/// Tests of what the process has only once (its working folder, a file beside the test
/// executable) run in this collection, alone, after the others (tests/README.md, "What runs one
/// at a time").
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneAtATime
{
    public const string Name = "One at a time";
}

namespace Velk.Bench.Tests;

/// <summary>
/// The quick runs that run the engine or the shell in this process: they share its process-wide
/// state (the current world, input, the shell's managers), so they run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessEngine
{
    public const string Name = "In-process engine";
}

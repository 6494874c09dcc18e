namespace Velk.Engine.Tests.Log;

/// <summary>
/// Tests that put their own writer in place of the process's standard output or error: nothing
/// else may write to the console meanwhile, so they run alone.
/// </summary>
[CollectionDefinition(nameof(ProcessConsole), DisableParallelization = true)]
public sealed class ProcessConsole
{
}

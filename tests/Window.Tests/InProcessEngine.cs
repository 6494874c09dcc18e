namespace Velk.Window.Tests;

/// <summary>
/// The tests that run the engine in this process, with or without a window: Raylib keeps one
/// window per process and the engine's input and screen are process-wide, so these run one at a
/// time, beside the executable's runs (processes of their own, each on a display of its own).
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessEngine
{
    public const string Name = "In-process engine";
}

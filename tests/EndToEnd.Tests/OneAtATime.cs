namespace Velk.EndToEnd.Tests;

/// <summary>
/// The tests whose outcome depends on the machine keeping pace: they run alone, after the others.
/// The scripted players tap at a steady rate in real time while the game runs on the real clock,
/// so a frame delayed by the load of the tests beside them decides a close level the other way.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneAtATime
{
    public const string Name = "One at a time";
}

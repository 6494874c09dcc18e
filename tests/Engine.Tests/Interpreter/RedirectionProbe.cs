namespace Velk.Engine.Tests.Interpreter;

/// <summary>The tests that redirect calls here share what it received: they run one at a time.</summary>
[CollectionDefinition(nameof(RedirectionProbe))]
public sealed class RedirectionProbeCollection
{
}

/// <summary>Redirection targets of the tests: they record what hot-fix code sent them.</summary>
public static class RedirectionProbe
{
    public static readonly List<(string Message, string Stack)> Received = new();

    public static void Info(string? message) => Received.Add((message ?? "Null", InterpreterStackTrace.Current()));

    public static void Other(string? message) => Received.Add(("other:" + message, string.Empty));

    /// <summary>
    /// Takes and returns int, so it fits none of the log methods and serves only to be refused.
    /// </summary>
    public static int WrongShape(int value) => value;

    /// <summary>
    /// Records the type argument's name with the path, then returns null so that no resource is
    /// needed.
    /// </summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        Received.Add((typeof(T).Name + ":" + path, string.Empty));
        return null;
    }
}

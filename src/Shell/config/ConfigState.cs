namespace Velk;

/// <summary>
/// The configuration layer's state in one world: the game's domain the rows are read with, how
/// rows and domain objects are made, the record metadata read so far, and the point a test may
/// hold the database check at.
/// </summary>
internal sealed class ConfigState
{
    public object? AppDomain;
    public Dictionary<Type, ObjectMetadata> ObjectMetadata = new();
    public Func<object, string, object?[], object?> CreateInDomain = ConfigUtils.CreateLoadedType;
    public Func<Type, object> CreateRow = ILRHelper.CreateInterpreterInstance;

    /// <summary>Runs on the thread that opens and checks the database file, before it starts.</summary>
    public Action? BeforeSchemaCheck;

    public static ConfigState Current => ShellPart<ConfigState>.Current;
}

namespace Velk;

/// <summary>
/// Creates row objects for the configuration queries, through the interpreter host so that rows
/// of hot-fix classes work too; tests may replace it.
/// </summary>
public static class ConfigRowFactory
{
    /// <summary>The current world's factory.</summary>
    public static Func<Type, object> Create
    {
        get => ConfigState.Current.CreateRow;
        set => ConfigState.Current.CreateRow = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static object CreateNative(Type type) =>
        Activator.CreateInstance(type) ?? throw new InvalidOperationException("Cannot create a row of " + type.FullName + ".");
}

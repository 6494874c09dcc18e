namespace Velk;

/// <summary>
/// Creates row objects for the configuration queries. Rows of hot-fix classes must be created
/// by the interpreter host, so the composition root points <see cref="Create"/> at
/// <c>ILRHelper.CreateInterpreterInstance</c>; until then native types are created here.
/// </summary>
public static class ConfigRowFactory
{
    private static Func<Type, object> create = CreateNative;

    public static Func<Type, object> Create
    {
        get => create;
        set => create = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static object CreateNative(Type type) =>
        Activator.CreateInstance(type) ?? throw new InvalidOperationException("Cannot create a row of " + type.FullName + ".");

    internal static void ResetForTests() => create = CreateNative;
}

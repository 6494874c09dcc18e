namespace Velk.Engine;

/// <summary>
/// A bridge class that stands where a Java class would be on Android. Arguments are Java
/// <c>boolean</c>, <c>int</c> and <c>String</c> values (bool, int, string or null); results are
/// the same kinds, or null for a <c>void</c> method.
/// </summary>
public interface IJavaClass
{
    /// <summary>Runs when an object of the class is created; the default accepts no arguments only.</summary>
    void Construct(ReadOnlySpan<object?> args)
    {
        if (args.Length != 0)
            throw new JavaException("java.lang.NoSuchMethodError: no constructor with " + args.Length + " arguments");
    }

    /// <summary>
    /// Calls a static method. A class that has no such method throws
    /// <see cref="JavaException.NoSuchMethod"/>.
    /// </summary>
    object? CallStatic(string methodName, ReadOnlySpan<object?> args);
}

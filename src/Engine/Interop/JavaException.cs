namespace Velk.Engine;

/// <summary>A failure inside the Java interop, worded as the Java side would word it.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public static JavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException: " + className);

    public static JavaException NoSuchMethod(string className, string methodName) =>
        new("java.lang.NoSuchMethodError: no static method \"" + methodName + "\" in class " + className);
}

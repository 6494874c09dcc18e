namespace Velk.Engine;

/// <summary>An object of a named Java class. Creating one for a class nobody registered throws.</summary>
public sealed class JavaObject
{
    private readonly IJavaClass cls;

    public JavaObject(string className, params object?[] args)
    {
        cls = JavaBridge.FindClass(className);
        ClassName = className;
        JavaBridge.CheckArguments(args);
        cls.Construct(args);
    }

    public string ClassName { get; }

    /// <summary>Calls a static method of the object's class that returns nothing.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        JavaBridge.CheckArguments(args);
        cls.CallStatic(methodName, args);
    }

    /// <summary>Calls a static method that returns a <c>boolean</c>, an <c>int</c> or a <c>String</c>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        JavaBridge.CheckArguments(args);
        object? result = cls.CallStatic(methodName, args);
        if (result is T typed)
            return typed;
        if (result is null && typeof(T) == typeof(string))
            return default!;
        // On Java the return type is part of the method's signature.
        throw new JavaException("java.lang.NoSuchMethodError: no static method \"" + methodName + "\" returning "
            + typeof(T).Name + " in class " + ClassName);
    }
}

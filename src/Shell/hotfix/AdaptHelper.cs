using System.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>Method tables of table-driven adaptors: each entry is resolved on the hot-fix type once and kept.</summary>
public static class AdaptHelper
{
    /// <summary>One entry of an adaptor's method table.</summary>
    public sealed class AdaptMethod
    {
        public AdaptMethod(string name, int paramCount)
        {
            Name = name;
            ParamCount = paramCount;
        }

        public string Name { get; }

        public int ParamCount { get; }

        /// <summary>The resolved method; null until the first <see cref="GetMethod"/>.</summary>
        public MethodInfo? Method { get; set; }
    }

    /// <summary>The entry's method on <paramref name="type"/>, looked up only when not yet resolved.</summary>
    public static MethodInfo GetMethod(Type type, AdaptMethod m)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(m);
        if (m.Method is not null)
            return m.Method;
        MethodInfo? method = InterpreterDomain.Of(type)?.GetMethod(type, m.Name, m.ParamCount)
            ?? InterpreterDomain.FindMethod(type, m.Name, m.ParamCount);
        if (method is null)
        {
            throw new MissingMethodException(string.Format(
                "can't find the method: {0}.{1}:{2}, paramCount={3}", type.FullName, m.Name, NativeBaseName(type), m.ParamCount));
        }
        m.Method = method;
        return method;
    }

    /// <summary>
    /// The text form of an adaptor: the hot-fix object's own when it has no override of
    /// ToString or its override is hot-fix code, otherwise the hot-fix type's full name.
    /// </summary>
    public static string TextForm(object instance)
    {
        MethodInfo? toString = instance.GetType().GetMethod(nameof(ToString), Type.EmptyTypes);
        if (toString is null || toString.DeclaringType == typeof(object) || InterpreterStackTrace.IsInterpretedCode(toString))
            return instance.ToString() ?? string.Empty;
        return instance.GetType().FullName ?? string.Empty;
    }

    private static string NativeBaseName(Type type)
    {
        for (Type? t = type.BaseType; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (InterpreterDomain.Of(t) is null)
                return t.FullName ?? string.Empty;
        }
        foreach (Type i in type.GetInterfaces())
        {
            if (InterpreterDomain.Of(i) is null)
                return i.FullName ?? string.Empty;
        }
        return string.Empty;
    }
}

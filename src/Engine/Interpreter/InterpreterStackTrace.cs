using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;

namespace Velk.Engine;

/// <summary>The hot-fix part of a call stack: only frames of code loaded by an interpreter domain.</summary>
public static class InterpreterStackTrace
{
    /// <summary>The hot-fix frames of the calling thread's stack, innermost first, one per line.</summary>
    public static string Current() => Format(new StackTrace(0, true));

    /// <summary>The hot-fix frames an exception passed through.</summary>
    public static string Of(Exception exception) => Format(new StackTrace(exception, true));

    public static bool IsInterpretedCode(MethodBase? method) =>
        method?.Module.Assembly is { } assembly && AssemblyLoadContext.GetLoadContext(assembly) is InterpreterLoadContext;

    private static string Format(StackTrace trace)
    {
        var sb = new StringBuilder();
        foreach (StackFrame frame in trace.GetFrames())
        {
            MethodBase? method = frame.GetMethod();
            if (method is null || !IsInterpretedCode(method))
                continue;
            if (sb.Length > 0)
                sb.Append('\n');
            sb.Append("at ").Append(method.DeclaringType?.FullName).Append('.').Append(method.Name).Append('(');
            ParameterInfo[] parameters = method.GetParameters();
            for (int i = 0; i < parameters.Length; i++)
            {
                if (i > 0)
                    sb.Append(", ");
                sb.Append(parameters[i].ParameterType.Name);
            }
            sb.Append(')');
            string? file = frame.GetFileName();
            if (file is not null)
                sb.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
        }
        return sb.ToString();
    }
}

using System.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>
/// The forms of the logger's stack-trace methods that hot-fix calls are redirected to: they write
/// whatever the logger switch says, with the hot-fix call stack appended.
/// </summary>
public static class CLogHotFixForms
{
    public static void LogStackTrace(string msg) =>
        EngineLog.Info(string.Format("{0}\n{1}", msg, InterpreterStackTrace.Current()));

    public static void ErrorStackTrace(string msg) =>
        EngineLog.Error(string.Format("{0}\n{1}", msg, InterpreterStackTrace.Current()));

    internal static void Register(InterpreterDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        Redirect(domain, nameof(CLog.LogStackTrace), nameof(LogStackTrace));
        Redirect(domain, nameof(CLog.ErrorStackTrace), nameof(ErrorStackTrace));
    }

    private static void Redirect(InterpreterDomain domain, string shellMethod, string handler)
    {
        MethodInfo source = typeof(CLog).GetMethod(shellMethod, new[] { typeof(string) })!;
        MethodInfo target = typeof(CLogHotFixForms).GetMethod(handler, new[] { typeof(string) })!;
        domain.RegisterCLRMethodRedirection(source, target);
    }
}

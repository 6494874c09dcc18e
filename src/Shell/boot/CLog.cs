using System.Text;
using Velk.Engine;

namespace Velk;

/// <summary>
/// The shell's logger. <see cref="Log"/>, <see cref="Warning"/> and the stack-trace forms obey
/// <see cref="isShowLog"/>; <see cref="Error"/> and <see cref="Sys"/> always write.
/// </summary>
public static class CLog
{
    /// <summary>The current world's switch; with no world (a background thread of no world, a tool) the lines are shown.</summary>
    public static bool isShowLog
    {
        get => ShellPart<BootState>.Existing?.ShowLog ?? true;
        set => BootState.Current.ShowLog = value;
    }

    public static bool IsDebug => isShowLog;

    public static void SetIsShowLog(bool isShow) => isShowLog = isShow;

    public static void Log(params object?[] msg)
    {
        if (isShowLog)
            EngineLog.Info(ObjectsToString(msg, null));
    }

    public static void Warning(params object?[] msg)
    {
        if (isShowLog)
            EngineLog.Warning(ObjectsToString(msg, null));
    }

    public static void Error(params object?[] msg) => EngineLog.Error(ObjectsToString(msg, null));

    public static void Sys(params object?[] msg) =>
        EngineLog.Info("<color=#FF8000>[SYS:]" + ObjectsToString(msg, null) + "</color>");

    public static void LogStackTrace(string msg)
    {
        if (isShowLog)
            EngineLog.Info(msg);
    }

    public static void ErrorStackTrace(string msg)
    {
        if (isShowLog)
            EngineLog.Error(msg);
    }

    /// <summary>Sends hot-fix calls of the stack-trace forms to handlers that append the hot-fix call stack.</summary>
    public static void RegisterInterpreterRedirections(InterpreterDomain domain) => CLogHotFixForms.Register(domain);

    public static string ObjectsToString(IReadOnlyList<object?>? logs, string? sTitle)
    {
        var sb = new StringBuilder();
        if (sTitle is not null)
            sb.Append(sTitle);
        if (logs is null)
            return sb.ToString();
        for (int i = 0; i < logs.Count; i++)
        {
            object? item = logs[i];
            sb.Append(item is null ? "null" : item.ToString());
            if (i < logs.Count - 1)
                sb.Append(", ");
        }
        return sb.ToString();
    }
}

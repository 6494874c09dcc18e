namespace HotFix_Morvel;

/// <summary>
/// The game's logger. It writes through the shell's stack-trace forms, which the host redirects
/// so every line carries the game's own call stack.
/// </summary>
public static class CLog
{
    public static bool IsShowLog { get; private set; } = true;

    public static void SetIsShowLog(bool isShow) => IsShowLog = isShow;

    public static void Log(string msg)
    {
        if (IsShowLog)
            Velk.CLog.LogStackTrace(msg);
    }

    public static void Error(string msg) => Velk.CLog.ErrorStackTrace(msg);

    /// <summary>What the player did and what came of it (a level won, a video's reward): always in the engine log, for support and scripted runs.</summary>
    public static void Event(string msg) => Velk.Engine.EngineLog.Info(msg);
}

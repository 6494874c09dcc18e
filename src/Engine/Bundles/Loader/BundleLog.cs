namespace Velk.Engine;

/// <summary>The bundle loader's lines, written to the engine log from its level up.</summary>
internal sealed class BundleLog
{
    public LogLevel Level { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < Level)
            return;
        switch (level)
        {
            case LogLevel.Info:
                EngineLog.Info(message);
                break;
            case LogLevel.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Error(message);
                break;
        }
    }
}

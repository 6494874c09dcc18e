namespace Velk.Engine;

/// <summary>The bundle loader's lines, written to the engine log from its level up.</summary>
internal sealed class BundleLog
{
    public LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>A bundle's bytes could not be used (see <see cref="BundleLoader.BundleFailed"/>).</summary>
    public event Action<string, string>? BundleFailed;

    /// <summary>Writes the error and tells the listeners that <paramref name="bundle"/>'s bytes could not be used.</summary>
    public void Fail(string bundle, string message)
    {
        Write(LogLevel.Error, message);
        BundleFailed?.Invoke(bundle, message);
    }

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

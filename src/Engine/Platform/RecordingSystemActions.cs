namespace Velk.Engine;

/// <summary>System actions of a headless run: recorded and logged, the quit forwarded to the world.</summary>
public sealed class RecordingSystemActions : ISystemActions
{
    public List<string> OpenedUrls { get; } = new();

    public bool QuitCalled { get; private set; }

    public string Clipboard { get; set; } = string.Empty;

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        EngineLog.Info("OpenURL: " + url);
    }

    public void Quit()
    {
        QuitCalled = true;
        World.Current?.Quit();
    }
}

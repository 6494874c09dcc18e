namespace Velk.Engine;

/// <summary>What the operating system does for the application: open an address, quit, clipboard.</summary>
public interface ISystemActions
{
    void OpenUrl(string url);

    void Quit();

    string Clipboard { get; set; }
}

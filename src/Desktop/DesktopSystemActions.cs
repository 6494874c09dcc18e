using System.ComponentModel;
using System.Diagnostics;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// System actions in the window: an http or https address opens in the system's browser (a
/// forced update's store page); anything else is only logged, as a headless run does, so an
/// address from a server can never start a program or open a local file.
/// </summary>
public sealed class DesktopSystemActions : ISystemActions
{
    private readonly Func<string, bool> open;

    public DesktopSystemActions()
        : this(OpenInBrowser)
    {
    }

    /// <param name="open">Hands an address to the system; false when it could not.</param>
    public DesktopSystemActions(Func<string, bool> open)
    {
        this.open = open;
    }

    public string Clipboard { get; set; } = string.Empty;

    public void OpenUrl(string url)
    {
        EngineLog.Info("OpenURL: " + url);
        if (!IsWebAddress(url))
        {
            EngineLog.Warning("Not opened: only http and https addresses open in the browser.");
            return;
        }
        if (!open(url))
            EngineLog.Warning("The browser could not be started; open " + url + " by hand.");
    }

    public void Quit() => World.Current?.Quit();

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static bool OpenInBrowser(string url)
    {
        try
        {
            // The system's handler for the address (xdg-open, open, the shell on Windows), given it as one argument.
            using Process? process = Process.Start(new ProcessStartInfo(new Uri(url).AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}

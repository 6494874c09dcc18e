using System.Globalization;
using System.Text.Json;
using Velk.DevServer;

namespace Velk.Desktop;

/// <summary>
/// What the start would otherwise do for the first time on the main thread, done on a
/// background thread while the first frames run: the JSON readers of the update screen's texts
/// and of the version reply are built (the first read of a type costs tens of milliseconds), and
/// the built-in server answers a version request and a file once, so the shell's own first
/// requests meet a server (and an HTTP stack) that has run them before. Nothing here changes what
/// the start does; a warm-up that fails only leaves that piece cold.
/// </summary>
public static class StartWarmup
{
    /// <param name="server">The built-in server starting in the background; null when the start uses another one.</param>
    /// <param name="versionQuery">The version request's path and query as the shell will send it ("Version?v=...").</param>
    /// <param name="listPath">The platform's resource list under the server's root ("Android/ABFiles.txt").</param>
    public static Task Start(Task<DevResourceServer>? server, string versionQuery, string listPath) => Task.Run(async () =>
    {
        Quietly(static () => JsonSerializer.Deserialize<List<VerLangConfig>>("[]"));
        Quietly(static () => VersionReply.ReadRecord("{}"));
        if (server is null)
            return;
        try
        {
            DevResourceServer started = await server.ConfigureAwait(false);
            using var client = new HttpClient { BaseAddress = started.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            await client.GetByteArrayAsync(versionQuery).ConfigureAwait(false);
            await client.GetByteArrayAsync(listPath).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            // A server that did not start says so in the log; one that cannot answer shows it to the shell.
        }
    });

    /// <summary>The version request's path and query, as <c>VersionCheckMgr.GetVersionUrl</c> writes it without its base.</summary>
    public static string VersionQuery(string appVersion, string platformName, int platformType) =>
        string.Format(CultureInfo.InvariantCulture, "Version?v={0}&pf={1}&pftype={2}", appVersion, platformName, platformType);

    private static void Quietly(Action warm)
    {
        try
        {
            warm();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // The real read reports what is wrong with the real text.
        }
    }
}

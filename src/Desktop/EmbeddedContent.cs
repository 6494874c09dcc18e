using Velk.DevServer;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// The demo content the build publishes beside the executable (EmbeddedContent.targets):
/// packaged/ holds the packaged resources and, per platform, the built-in resource list and its
/// files; remote/ is the resource server's folder, served in-process so a default start needs
/// no server set up by hand.
/// </summary>
public static class EmbeddedContent
{
    public const string PackagedFolderName = "packaged";
    public const string RemoteFolderName = "remote";

    /// <summary>The packaged folder: <see cref="PackagedResources.Root"/> and the facts' packaged data folder.</summary>
    public static string PackagedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, PackagedFolderName);

    /// <summary>The folder the in-process server serves: "versions.json" and one folder per platform.</summary>
    public static string RemoteFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, RemoteFolderName);

    /// <summary>Whether the build left content to serve (a build with VelkPublishContent=false does not).</summary>
    public static bool IsPublished => File.Exists(Path.Combine(RemoteFolder, VersionRecords.FileName));

    /// <summary>
    /// Points the engine at the packaged folder: the facts' packaged data folder (the shell adds
    /// "/" + platform + "/" for its built-in resources) and the packaged resources' root.
    /// </summary>
    public static void UsePackagedFolder(ApplicationFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        facts.StreamingAssetsPath = PackagedFolder;
        PackagedResources.Root = PackagedFolder;
    }

    /// <summary>
    /// Starts the dev server on 127.0.0.1 on a free port, serving <see cref="RemoteFolder"/>;
    /// <paramref name="baseUrl"/> is its address ("http://127.0.0.1:port/"), the value for
    /// <c>AppSetting.ReleaseServerURL</c>. Dispose the result to stop it.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The build published no content beside the executable.</exception>
    public static DevResourceServer StartServer(out string baseUrl) => StartServer(null, out baseUrl);

    /// <summary>The same; a version request without a platform (the editor's) is answered as <paramref name="emptyPlatformAs"/>.</summary>
    public static DevResourceServer StartServer(string? emptyPlatformAs, out string baseUrl)
    {
        if (!IsPublished)
            throw new DirectoryNotFoundException($"No published content in {RemoteFolder} ({VersionRecords.FileName} is missing); build the solution, or pass --server.");
        // Kestrel starts on its own threads; the host has no frame running yet, so waiting here stalls nothing.
        var serverOptions = new DevServerOptions { Root = RemoteFolder, Port = 0, EmptyPlatformAs = emptyPlatformAs };
        DevResourceServer server = DevResourceServer.StartAsync(serverOptions).GetAwaiter().GetResult();
        baseUrl = server.BaseAddress.ToString();
        return server;
    }
}

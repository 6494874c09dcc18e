#if !VELK_PLAYER
using System.Net;
using System.Net.Sockets;
using Velk.DevServer;
#endif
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

    /// <summary>The packaged folder: a world's packaged resources root and its facts' packaged data folder.</summary>
    public static string PackagedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, PackagedFolderName);

    /// <summary>The folder the in-process server serves: "versions.json" and one folder per platform.</summary>
    public static string RemoteFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, RemoteFolderName);

#if !VELK_PLAYER
    /// <summary>Whether the build left content to serve (a build with VelkPublishContent=false does not).</summary>
    public static bool IsPublished => File.Exists(Path.Combine(RemoteFolder, VersionRecords.FileName));

#endif

    /// <summary>
    /// Points a world at the packaged folder: its facts' packaged data folder (the shell adds
    /// "/" + platform + "/" for its built-in resources) and its packaged resources' root.
    /// </summary>
    public static void UsePackagedFolder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Facts.StreamingAssetsPath = PackagedFolder;
        world.Packaged.Root = PackagedFolder;
    }

#if !VELK_PLAYER
    /// <summary>
    /// Starts the dev server on 127.0.0.1 on a free port, serving <see cref="RemoteFolder"/>;
    /// <paramref name="baseUrl"/> is its address ("http://127.0.0.1:port/"), the value for
    /// <c>AppSetting.ReleaseServerURL</c>. Dispose the result to stop it.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The build published no content beside the executable.</exception>
    public static DevResourceServer StartServer(out string baseUrl) => StartServer(null, out baseUrl);

    /// <summary>
    /// Starts the same server on a background thread and returns at once, so the first frames
    /// run while it starts: a socket bound and listening here fixes <paramref name="baseUrl"/>,
    /// and requests made before the server is up wait in its backlog. A start that fails closes
    /// the socket, so those requests fail (and the update screen offers its retry) instead of
    /// hanging. A version request without a platform (the editor's) is answered as
    /// <paramref name="emptyPlatformAs"/>. Dispose the task's server to stop it.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The build published no content beside the executable.</exception>
    public static Task<DevResourceServer> StartServerInBackground(string? emptyPlatformAs, out string baseUrl)
    {
        if (OperatingSystem.IsWindows())
            return Task.FromResult(StartServer(emptyPlatformAs, out baseUrl));
        if (!IsPublished)
            throw new DirectoryNotFoundException($"No published content in {RemoteFolder} ({VersionRecords.FileName} is missing); build the solution, or pass --server.");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(ListenBacklog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        baseUrl = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/";
        var serverOptions = new DevServerOptions { Root = RemoteFolder, ListenSocket = socket, EmptyPlatformAs = emptyPlatformAs };
        return Task.Run(() => DevResourceServer.StartAsync(serverOptions));
    }

    /// <summary>Connections the socket holds before the server takes it over: the shell opens a handful.</summary>
    private const int ListenBacklog = 64;

    /// <summary>The same, started before it returns; a version request without a platform (the editor's) is answered as <paramref name="emptyPlatformAs"/>.</summary>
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
#endif
}

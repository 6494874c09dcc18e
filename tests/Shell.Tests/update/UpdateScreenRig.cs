using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Update;

/// <summary>
/// A headless world with the managers the update needs, the shipped update screen, and
/// resource files read from a local folder (plain paths go through the same web request), or
/// served from it over HTTP on 127.0.0.1 where the manager takes them from a server address.
/// </summary>
internal sealed class UpdateScreenRig : IDisposable
{
    private readonly List<TimedLine> log = new();

    public UpdateScreenRig(bool withScreen = true)
    {
        Folder = new UpdateTestFolder();
        UpdateTestFolder.UseShippedPackagedResources();
        Host = Folder.Host;
        Host.World.Settings.Load(Path.Combine(Folder.Root, "settings.json"));
        Mgr.Task = CTaskMgr.Create();
        Mgr.MainThread = MainThreadMgr.Create();
        SceneObject canvas = SceneObject.Create<RectTransform>(UIMgr.CanvasObjectName);
        canvas.AddComponent<Canvas>();
        Mgr.UI = UIMgr.Create();
        Mgr.UI.Initialize();
        Mgr.VersionCheck = VersionCheckMgr.Create();
        Mgr.Sqlite = SqliteMgr.Create();
        if (withScreen)
            UI = Mgr.VersionCheck.BuildScreen();
        RemoteRoot = Path.Combine(Folder.Root, "remote") + "/";
        Directory.CreateDirectory(RemoteRoot);
        EngineLog.Logged += Record;
    }

    public UpdateTestFolder Folder { get; }

    public HeadlessHost Host { get; }

    /// <summary>The update layer's state of this rig's world (where a test holds a download's verify-and-write step).</summary>
    public UpdateState Update => ShellPart<UpdateState>.Of(Host.World);

    /// <summary>The configuration layer's state of this rig's world (where a test holds the database check).</summary>
    public ConfigState Config => ShellPart<ConfigState>.Of(Host.World);

    /// <summary>
    /// Stays null when the rig is made with withScreen false, in spite of the non-null type.
    /// </summary>
    public VersionCheckUI UI { get; } = null!;

    public VersionCheckMgr Mgr_ => Mgr.VersionCheck;

    /// <summary>A local folder standing for the resource server.</summary>
    public string RemoteRoot { get; }

    private Velk.DevServer.DevResourceServer? server;

    /// <summary>
    /// <see cref="RemoteRoot"/> served over HTTP on 127.0.0.1 (started on first use): a resource
    /// address from a server must be an http or https one.
    /// </summary>
    public string RemoteUrl
    {
        get
        {
            server ??= Velk.DevServer.DevResourceServer.StartAsync(new Velk.DevServer.DevServerOptions { Root = RemoteRoot, Port = 0 }).GetAwaiter().GetResult();
            return server.BaseAddress.ToString();
        }
    }

    public List<(float Time, string Message)> Log
    {
        get
        {
            // Returns a copy made under the lock Record also takes, so a caller can go through it
            // while new messages arrive.
            lock (log)
                return log.Select(e => (e.Time, e.Message)).ToList();
        }
    }

    public int Count(string prefix) => Log.Count(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Passing md5 announces a hash other than that of the bytes, which lets a test provoke a
    /// failed check. The entry is only returned; the caller puts it into a list.
    /// </summary>
    public ABResFile Remote(string name, byte[] bytes, string? md5 = null)
    {
        string path = Path.Combine(RemoteRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new ABResFile { File = name, MD5 = md5 ?? MD5Utils.MD5ByteFile(bytes), Size = (ulong)bytes.Length };
    }

    /// <summary>Steps frames, waiting (bounded) between them for file reads in flight. Awaitable, as the update tests await it.</summary>
    public Task<bool> StepUntil(Func<bool> condition, int maxFrames = 5_000) =>
        Task.FromResult(Host.RunUntil(condition, maxFrames));

    public Task StepSeconds(double seconds)
    {
        // The small allowance absorbs rounding in the summed frame times, which could otherwise
        // cost one extra frame.
        double end = Host.Clock.Now + seconds - 1e-9;
        return StepUntil(() => Host.Clock.Now >= end, int.MaxValue);
    }

    private void Record(LogEntry entry)
    {
        lock (log)
            log.Add(new TimedLine(entry.Message, Time.TimeSinceStart));
    }

    public void Dispose()
    {
        EngineLog.Logged -= Record;
        server?.Dispose();
        if (Mgr.Sqlite != null)
            Mgr.Sqlite.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The folder ends the world.
        Folder.Dispose();
    }

    internal readonly record struct TimedLine(string Message, float Time);
}

using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// A headless engine with the manager object (routine, asset bundle and hot-fix managers),
/// stored settings in a temporary folder and the engine log recorded. The game is loaded the way
/// a player's start loads it: the load routine, its background steps driven by the host. The
/// shell's managers and settings are this host's world's.
/// </summary>
public sealed class HotFixHost : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("velk-hotfix-").FullName;
    private readonly List<LogEntry> lines = new();

    public HotFixHost()
    {
        World.Current!.Log.ConsoleEnabled = false;
        World.Current!.Settings.Load(System.IO.Path.Combine(folder, "settings.json"));
        EngineLog.Logged += Record;
        Velk.Mgr.Task = CTaskMgr.Create();
        Velk.Mgr.Assetbundle = AssetbundleMgr.Create();
        Mgr = ILRMgr.Create();
    }

    public ILRMgr Mgr { get; }

    public HeadlessHost Engine => host;

    public string Folder => folder;

    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public IEnumerable<LogEntry> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>
    /// Loads the built game, signed, from its bundles as a release start does, and fails the test
    /// when the load fails. With <paramref name="debug"/> the host's debug switch is on: symbols
    /// are loaded and the debug service listens on a free loopback port.
    /// </summary>
    public void LoadGame(bool debug = false)
    {
        GameBundles.PutGame(folder);
        if (debug)
        {
            AppSetting.HotFixDebug = true;
            AppSetting.HotFixDebugPort = 0;
        }
        Assert.Null(RunLoad());
    }

    /// <summary>Runs the load routine as a root until it ends; what stopped it, or null when it completed.</summary>
    public Exception? RunLoad()
    {
        bool ended = false;
        Exception? failure = null;
        Velk.Mgr.Task.Run(Mgr.Initialize(), ex => (ended, failure) = (true, ex));
        Assert.True(host.RunUntil(() => ended), "the load routine did not end");
        return failure;
    }

    /// <summary>
    /// Runs the load routine from a working folder whose "../Product/ILR/" holds the built game
    /// (or nothing, without <paramref name="withBuild"/>), as a development run finds its local
    /// build. The working folder is the process's only for the load.
    /// </summary>
    public Exception? RunLoadFromLocalBuild(bool withBuild = true)
    {
        string work = Directory.CreateDirectory(System.IO.Path.Combine(folder, "work")).FullName;
        if (withBuild)
        {
            string ilr = Directory.CreateDirectory(System.IO.Path.Combine(folder, "Product", "ILR")).FullName;
            File.Copy(RepositoryPaths.GameAssembly, System.IO.Path.Combine(ilr, "HotFix_Morvel.dll"), overwrite: true);
        }
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(work);
            return RunLoad();
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }

    /// <summary>The game's static property <paramref name="name"/> of type <paramref name="typeName"/>.</summary>
    public object? GameValue(string typeName, string name) =>
        Mgr.appdomain!.GetType(typeName)!.GetProperty(name)!.GetValue(null);

    public void Dispose()
    {
        EngineLog.Logged -= Record;
        Mgr.appdomain?.Dispose();
        BundleLoader.Main.UnloadAll(force: false);
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Record(LogEntry entry)
    {
        lock (lines)
            lines.Add(entry);
    }
}

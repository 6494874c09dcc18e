using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velk.Engine;
using Velk.Tasks;
using Velk.DevServer;
using Velk.Sdk.Desktop;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// The update flow against the real dev server on 127.0.0.1: a published folder, a fresh
/// data folder, and "starts" of the shell, each a new headless world with the managers the
/// check needs. Dialogs are read and confirmed like a player would, after their open animation.
/// Transfers keep the engine's stall time-out: the server's own stalls end their connections, and
/// a shorter one fires on healthy transfers of a loaded machine.
/// </summary>
internal sealed class UpdateFlowRig : IAsyncDisposable
{
    /// <summary>
    /// Guarded by its own lock, as messages may be logged from other threads than the test's.
    /// </summary>
    private readonly List<LogEntry> log = new();

    // The world between two starts: it holds what the test set up (facts, web defaults, the
    // shell's settings and the caches a device keeps from one start to the next), and every
    // start's world takes that over; the shell's managers and the version check's texts are
    // each start's own.
    private readonly World between = new World(new SteppedClock()).MakeCurrent();

    /// <param name="platform">The player's platform; an editor one has no platform name, so the resource folder is the whole data folder.</param>
    public UpdateFlowRig(string installedVersion = "1.0.0", RuntimePlatform platform = RuntimePlatform.Android)
    {
        Folder = new TempFolder();
        Directory.CreateDirectory(Www);
        between.Facts = new ApplicationFacts
        {
            Platform = platform,
            Version = installedVersion,
            PersistentDataPath = System.IO.Path.Combine(Folder.Path, "data"),
            StreamingAssetsPath = System.IO.Path.Combine(Folder.Path, "streaming"),
            TemporaryCachePath = System.IO.Path.Combine(Folder.Path, "cache"),
        };
        Directory.CreateDirectory(AppSetting.PersistentDataPath);
        between.Packaged.Root = RepositoryPaths.PackagedContent;
        between.Settings.Load(SettingsFile);
        // Listeners the test adds hear every start's lines, which each start's world passes on.
        between.Log.ConsoleEnabled = false;
        between.Log.Logged += Record;
    }

    private DesktopPackageInstaller? installer;

    /// <summary>The installer stand-in, in the world between starts and in every start's world.</summary>
    public DesktopPackageInstaller UseInstaller() => installer ??= DesktopPackageInstaller.Register();

    private void PassOn(LogEntry entry) => between.Log.Write(entry.Level, entry.Message, entry.Frame);

    private string SettingsFile => System.IO.Path.Combine(Folder.Path, "settings.json");

    public TempFolder Folder { get; }

    public string Www => System.IO.Path.Combine(Folder.Path, "www");

    public DevResourceServer? Server { get; private set; }

    public List<ServedRequest> Served { get; } = new();

    /// <summary>Every dialog shown, as (title, content), in order.</summary>
    public List<(string Title, string Content)> Dialogs { get; } = new();

    /// <summary>The buttons of every dialog shown, in order: the confirm label, and the cancel label when that button shows.</summary>
    public List<(string Confirm, string? Cancel)> Buttons { get; } = new();

    /// <summary>Chooses whether a dialog is confirmed (true) or cancelled; default: confirm.</summary>
    public Func<(string Title, string Content), bool> Answer { get; set; } = _ => true;

    public HeadlessHost? Host { get; private set; }

    public IEnumerable<string> Messages
    {
        // Returns a copy made under the lock, so a test can enumerate it while logging goes on.
        get
        {
            lock (log)
                return log.Select(e => e.Message).ToList();
        }
    }

    public string DataFile(string name) => System.IO.Path.Combine(AppSetting.PersistentDataPath, name);

    /// <summary>Publishes the files as resource version <paramref name="resVersion"/> with their list and version record.</summary>
    public string Publish(int resVersion, IReadOnlyDictionary<string, byte[]> files, string appVersion = "1.0.0",
        bool isAppDownload = false, bool isForced = false, string? appDownloadUrl = null, string versionData = "demo")
    {
        // The header is version and data, as in "3|demo"; each file then adds a line of name, MD5
        // and length, such as "ui/panel1.unity3d|<md5>|200001". Hash and length come from the
        // bytes just written, so even deliberately broken content matches its list.
        var list = new StringBuilder().Append(resVersion).Append('|').Append(versionData).Append('\n');
        foreach ((string name, byte[] bytes) in files)
        {
            Folder.File("www/Android/" + name, bytes);
            list.Append(name).Append('|').Append(MD5Utils.MD5ByteFile(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        WriteList(list.ToString());
        WriteRecords(new VersionInfo
        {
            Platform = "Android",
            AppVersion = appVersion,
            ResVersion = resVersion,
            IsAPPDownLoad = isAppDownload,
            IsForcedUpdate = isForced,
            ResURL = "Android/",
            AppDownloadURL = appDownloadUrl,
        });
        return list.ToString();
    }

    public void WriteList(string text) => Folder.File("www/Android/ABFiles.txt", text);

    /// <summary>The publisher's key: when set, <see cref="WriteRecords"/> signs every record with it, as <c>velk-res publish</c> does.</summary>
    public System.Security.Cryptography.ECDsa? RecordKey { get; set; }

    public void WriteRecords(params VersionInfo[] records)
    {
        if (RecordKey is not null)
        {
            foreach (VersionInfo record in records)
                record.Signed = SignedRecord.Seal(Velk.Tools.Publish.RecordSealer.SignedBytesOf(record), RecordKey);
        }
        Folder.File("www/" + VersionRecords.FileName, JsonSerializer.Serialize(records));
    }

    /// <summary>
    /// Replaces a running server. Port 0 lets the system pick a free port, so the address changes
    /// with each call and the setting is written anew. Served is not cleared and goes on counting
    /// across servers.
    /// </summary>
    public async Task StartServer(string faults = "", int seed = 7, Action<DevServerOptions>? configure = null)
    {
        if (Server is not null)
            await Server.DisposeAsync();
        var options = new DevServerOptions
        {
            Root = Www,
            Port = 0,
            Faults = faults.Length == 0 ? FaultPlan.None : FaultPlan.Parse(faults, seed),
            StallTime = TimeSpan.FromMilliseconds(300),
        };
        configure?.Invoke(options);
        Server = await DevResourceServer.StartAsync(options);
        // Attached before the app is given the address, so its first request is recorded too. The
        // lock is needed because requests can be reported from other threads.
        Server.Served += r =>
        {
            lock (Served)
                Served.Add(r);
        };
        AppSetting.m_HTTPServerURL = Server.BaseAddress.ToString();
    }

    /// <summary>Stops the server; its address stays the version server's, so requests to it are refused.</summary>
    public async Task StopServer()
    {
        if (Server is not null)
            await Server.DisposeAsync();
        Server = null;
    }

    public int ServedCount(Func<ServedRequest, bool> which)
    {
        lock (Served)
            return Served.Count(which);
    }

    /// <summary>
    /// One start of the shell: runs <see cref="VersionCheckMgr.Check"/> until it ends or
    /// <paramref name="until"/> holds. False when neither happened within the frame bound.
    /// </summary>
    /// <remarks>Not an async method: the start's world must stay current in the test after it returns.</remarks>
    public Task<bool> Start(Func<bool>? until = null, int maxFrames = 20_000)
    {
        EndStart();
        Host = new HeadlessHost();
        World world = Host.World;
        world.Facts = between.Facts;
        world.Packaged.Root = between.Packaged.Root;
        world.Web.Reconnects = between.Web.Reconnects;
        world.SetPart(ShellPart<AppSettingState>.Of(between));
        UpdateState update = ShellPart<UpdateState>.Of(between);
        update.VerLang = null;
        update.LangType = VerCheckLang.EVLangType.EN;
        world.SetPart(update);
        world.SetPart(ShellPart<ConfigState>.Of(between));
        world.SetPart(ShellPart<ZELSDK.SdkState>.Of(between));
        // A start reads the settings the last one saved, as a restarted game does.
        world.Settings.Load(SettingsFile);
        world.Log.Logged += PassOn;
        if (installer is not null)
            world.Java.Register(DesktopPackageInstaller.ClassName, installer);
        Mgr.Task = CTaskMgr.Create();
        Mgr.MainThread = MainThreadMgr.Create();
        SceneObject canvas = SceneObject.Create<RectTransform>(UIMgr.CanvasObjectName);
        canvas.AddComponent<Canvas>();
        Mgr.UI = UIMgr.Create();
        Mgr.UI.Initialize();
        Mgr.VersionCheck = VersionCheckMgr.Create();
        Mgr.Sqlite = SqliteMgr.Create();
        check = Mgr.VersionCheck.Check().Run();
        return Continue(until, maxFrames);
    }

    private CTaskHandle check;
    /// <summary>
    /// The frame in which the open dialog was first seen, or -1 while none is open.
    /// </summary>
    private int openedAt = -1;

    /// <summary>Steps the current start on until the check ends, the application quits or <paramref name="until"/> holds.</summary>
    public Task<bool> Continue(Func<bool>? until = null, int maxFrames = 20_000)
    {
        HeadlessHost host = Host ?? throw new InvalidOperationException("Not started.");
        // LookAtTheDialog comes last and returns false: it acts in a frame where nothing has ended
        // the run, and never ends it itself. Reaching maxFrames gives false. The frames run
        // synchronously, and the Task only wraps the result.
        bool ended = host.RunUntil(() => check.IsDead || host.Actions.QuitCalled || (until?.Invoke() ?? false) || LookAtTheDialog(), maxFrames);
        return Task.FromResult(ended);
    }

    /// <summary>What a player does in one frame: reads a dialog that opened and taps its answer once it has opened. Never ends the run.</summary>
    private bool LookAtTheDialog()
    {
        VersionCheckUI? ui = Mgr.VersionCheck.checkUI;
        if (ui != null && ui.IsConfirmOpen)
        {
            if (openedAt < 0)
            {
                openedAt = Time.FrameCount;
                Dialogs.Add((ui.txtConfirmTitle!.Value, ui.txtConfirmContent!.Value));
                Buttons.Add((ui.btnConfirmText!.Value, ui.btnCancel!.SceneObject.ActiveSelf ? ui.btnCancelText!.Value : null));
            }
            else if (Time.FrameCount - openedAt == 40)
            {
                // A player's tap on the button, after the dialog has opened.
                if (Answer(Dialogs[^1]))
                    ui.btnConfirm!.OnClick.Invoke();
                else
                    ui.btnCancel!.OnClick.Invoke();
            }
        }
        else
        {
            openedAt = -1;
        }
        return false;
    }

    public void EndStart()
    {
        if (Host is null)
            return;
        if (Mgr.Sqlite != null)
            Mgr.Sqlite.Dispose();
        Host.Dispose();
        Host = null;
        between.MakeCurrent();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>A small configuration database compressed as the "Config" entry.</summary>
    public static byte[] ConfigEntry(string marker = "v1")
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velk-flow-config-" + Guid.NewGuid().ToString("N") + ".db");
        // Without pooling, disposing the connection closes the file, which can then be read and
        // deleted.
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "create table t (v text); insert into t values ('" + marker + "');";
            command.ExecuteNonQuery();
        }
        byte[] bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return ZipUtils.Compress(bytes);
    }

    /// <summary>
    /// The same length and seed give the same bytes again, so a test can rebuild a file's content
    /// instead of keeping it.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void Record(LogEntry entry)
    {
        lock (log)
            log.Add(entry);
    }

    public async ValueTask DisposeAsync()
    {
        EndStart();
        between.Log.Logged -= Record;
        if (Server is not null)
            await Server.DisposeAsync();
        between.Shutdown();
        Folder.Dispose();
    }
}

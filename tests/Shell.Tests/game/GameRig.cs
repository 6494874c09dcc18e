using System.Numerics;
using Velk.DevServer;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// The whole shell as the executable starts it, headless on a stepped clock: the packaged demo
/// content the build laid out beside the executable, its remote copy served by the dev server on
/// loopback, the start scene with the boot component, the desktop SDK stand-in, and the real
/// signed game, which updates, starts and opens its main menu. Clicks go in as mouse presses at
/// the middle of a UI object, as the input script presses them. Each rig is a world of its own;
/// <see cref="Restart"/> starts the game again on the same data folder.
/// </summary>
public sealed class GameRig : IDisposable
{
    /// <summary>The executable's window size: the layout the game is drawn for.</summary>
    public const int Width = 540, Height = 960;

    private readonly string folder;
    private readonly DesktopSdkOptions sdkOptions;
    private readonly DevResourceServer server;
    private bool keepFolder;
    private int heard;

    public GameRig(DesktopSdkOptions sdkOptions)
        : this(sdkOptions, Directory.CreateTempSubdirectory("velk-game-").FullName)
    {
    }

    private GameRig(DesktopSdkOptions sdkOptions, string folder)
    {
        this.folder = folder;
        this.sdkOptions = sdkOptions;
        Host = new HeadlessHost();
        Host.World.Log.ConsoleEnabled = false;
        Host.World.Screen.Width = Width;
        Host.World.Screen.Height = Height;
        string built = RepositoryPaths.DesktopFolder;
        var facts = new ApplicationFacts
        {
            Platform = RuntimePlatform.Android,
            PersistentDataPath = Path.Combine(folder, "persistent"),
            TemporaryCachePath = Path.Combine(folder, "cache"),
            StreamingAssetsPath = Path.Combine(built, "packaged"),
        };
        Directory.CreateDirectory(facts.PersistentDataPath);
        Directory.CreateDirectory(facts.TemporaryCachePath);
        Host.World.Facts = facts;
        Host.World.Packaged.Root = facts.StreamingAssetsPath;
        Host.World.Settings.Load(Path.Combine(facts.PersistentDataPath, "settings.json"));
        HotFixSignature.PublicKeyPem = File.ReadAllText(Path.Combine(built, HotFixSignature.PublicKeyFileName));
        server = DevResourceServer.StartAsync(new DevServerOptions { Root = Path.Combine(built, "remote"), Port = 0 }).GetAwaiter().GetResult();
        AppSetting.ReleaseServerURL = server.BaseAddress.ToString();

        Log = new LogCapture();
        Sdk = DesktopPublisherSdk.Register(Host.World, sdkOptions);
        PackagedResources.Load<SceneAsset>("Scenes/Start")!.Load(additive: false);
        new SceneObject("Main").AddComponent<Main>();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public DesktopPublisherSdk Sdk { get; }

    public string PersistentFolder => Application.PersistentDataPath;

    /// <summary>The player's save file, which the game reads at its start.</summary>
    public string SaveFile => Path.Combine(PersistentFolder, "save", "player.json");

    /// <summary>Quits this game, as <see cref="Dispose"/> does, and starts the executable again on the same data folder; the new rig owns the folder.</summary>
    public GameRig Restart()
    {
        keepFolder = true;
        Dispose();
        return new GameRig(sdkOptions, folder);
    }

    /// <summary>Steps until the update is done, the game started and its main menu shown.</summary>
    public void StartGame() => WaitForLog("screen shown: MainMenu", 3000);

    /// <summary>Steps until a line containing <paramref name="text"/> is logged after the last line this rig waited for.</summary>
    public void WaitForLog(string text, int maxFrames = 1200)
    {
        int from = heard;
        int at = -1;
        bool found = Host.RunUntil(() => (at = IndexOf(text, from)) >= 0, maxFrames);
        Assert.True(found, $"no log line with \"{text}\" within {maxFrames} frames; last lines:\n" + string.Join('\n', Lines.TakeLast(15)));
        heard = at + 1;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (Log.Entries)
                return Log.Entries.Select(e => e.Message).ToList();
        }
    }

    /// <summary>The UI object at <paramref name="path"/> below the canvas ("UIRoot/UIWindow/MainMenu/Play"), when active.</summary>
    public RectTransform? Find(string path) =>
        SceneObject.Find("UICanvas")?.Transform.Find(path) is RectTransform rect && rect.SceneObject.ActiveInHierarchy ? rect : null;

    /// <summary>Presses and releases the mouse over the middle of the object at <paramref name="path"/>, one frame each.</summary>
    public void Click(string path)
    {
        RectTransform rect = Find(path) ?? throw new InvalidOperationException("No active UI object at " + path);
        Vector2 point = ScreenCenter(rect);
        World.Current!.Input.SetMouse(point, true);
        Host.Step();
        World.Current!.Input.SetMouse(point, false);
        Host.Step();
    }

    /// <summary>Clicks, then steps until the screen's window is shown.</summary>
    public void Open(string clickPath, string screen)
    {
        Click(clickPath);
        WaitForLog("screen shown: " + screen);
    }

    public static Vector2 ScreenCenter(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Camera? camera = rect.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas.EventCamera;
        return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
    }

    /// <summary>A static property of the game's assembly, read by reflection.</summary>
    public object? GameValue(string typeName, string name) =>
        Mgr.ILR.appdomain!.GetType(typeName)!.GetProperty(name)!.GetValue(null);

    /// <summary>The player's coins as the game holds them.</summary>
    public int Coins
    {
        get
        {
            object progress = GameValue("HotFix_Morvel.Main", "Progress")!;
            return (int)progress.GetType().GetProperty("Coins")!.GetValue(progress)!;
        }
    }

    public void Dispose()
    {
        // The quit path runs as in the executable: the game saves, the SDK writes its last reports.
        Host.World.Quit();
        Sdk.Unregister();
        Log.Dispose();
        Mgr.ILR?.appdomain?.Dispose();
        BundleLoader.Main.UnloadAll(force: false);
        Host.Dispose();
        server.Dispose();
        if (keepFolder)
            return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file the database connection pool still holds: the temp folder is cleared later.
        }
    }

    private int IndexOf(string text, int from)
    {
        lock (Log.Entries)
        {
            for (int i = from; i < Log.Entries.Count; i++)
            {
                if (Log.Entries[i].Message.Contains(text, StringComparison.Ordinal))
                    return i;
            }
        }
        return -1;
    }

}

using System.Numerics;
using System.Text;
using Velk.Engine;
using Velk.Sdk.Desktop;
using Velk.Shell.Tests.UI;
using Velk.Tasks;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// The shell as the start-up routine leaves it just before the game's entry: a headless engine
/// with the real start scene, the routine, asset, UI and hot-fix managers, the UI root and the main
/// window built from the real content, the SDK bridge over the desktop stand-in, and the real
/// built game assembly loaded from bytes. Puts the process-wide state back when disposed.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const string MainWindowBundle = "ui/mainwindow.prefab.unity3d";

    private readonly string previousPackagedRoot = PackagedResources.Root;
    private readonly string folder = Directory.CreateTempSubdirectory("velk-game-").FullName;

    public GameWorld(DesktopSdkOptions sdkOptions)
    {
        ResetState();
        EngineLog.ConsoleEnabled = false;
        Screen.Width = 1080;
        Screen.Height = 1920;
        Application.Configure(new ApplicationFacts { PersistentDataPath = folder });
        StoredSettings.Load(Path.Combine(folder, "settings.json"));
        Host = new HeadlessHost();
        Log = new LogCapture();
        PackagedResources.Root = RepositoryPaths.PackagedContent;
        PackagedResources.Load<SceneAsset>("Scenes/Start")!.Load(additive: false);

        Mgr.Task = CTaskMgr.Create();
        Mgr.Assetbundle = AssetbundleMgr.Create();
        Mgr.UI = UIMgr.Create();
        Mgr.ILR = ILRMgr.Create();
        Mgr.VersionCheck = VersionCheckMgr.Create();
        Mgr.UI.Initialize();
        // The update screen as the version check leaves it for the game.
        UpdateScreen = Mgr.VersionCheck.BuildScreen().SceneObject;
        Sdk = DesktopPublisherSdk.Register(Host.World, sdkOptions);
        SDKAppSetting.MineGameName = "Morvel";
        SDKManager.Initilize();

        SaveContentBundle(UITestWorld.UIRootBundle, "UI/UIRoot.prefab", "UIRoot");
        SaveContentBundle(MainWindowBundle, "UI/MainWindow.prefab", "MainWindow");
        Host.Step();
        RunToEnd(Mgr.UI.InitializeUIRoot());

        Mgr.ILR.loadHotFixAssembly(BuiltAssemblies.Game, BuiltAssemblies.GameSymbols, null);
        // The game's log lines are what these tests read.
        Mgr.ILR.SetIsDebug(true);
    }

    public HeadlessHost Host { get; }

    public SceneObject UpdateScreen { get; }

    public LogCapture Log { get; }

    public DesktopPublisherSdk Sdk { get; }

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level >= LogLevel.Error && !e.Message.StartsWith("--------------------ZELSdkMgr", StringComparison.Ordinal));

    /// <summary>Lines the game wrote through its logger (the hot-fix call stack cut off).</summary>
    public IEnumerable<string> GameLines => Log.Messages.Where(m => m.Contains("\nat HotFix_Morvel.", StringComparison.Ordinal)).Select(m => m[..m.IndexOf('\n')]);

    /// <summary>Calls the game's entry as the shell does and steps until the main window is open and its open animation over.</summary>
    public SceneObject StartGame()
    {
        Mgr.ILR.StartMain();
        StepUntil(() => GameLines.Contains("MainWindow shown"));
        Transform window = Mgr.UI._GetUINode("UIMain").Find("MainWindow")
            ?? throw new InvalidOperationException("the main window is not in its node");
        return window.SceneObject;
    }

    public object? GameValue(string typeName, string name) =>
        Mgr.ILR.appdomain!.GetType(typeName)!.GetProperty(name)!.GetValue(null);

    public int Coins => (int)GameValue("HotFix_Morvel.UI.MainWindow", "Coins")!;

    /// <summary>Presses and releases the mouse over the middle of <paramref name="rect"/>, one frame each.</summary>
    public void Click(RectTransform rect)
    {
        Vector2 point = ScreenCenter(rect);
        Input.SetMouse(point, true);
        Host.Step();
        Input.SetMouse(point, false);
        Host.Step();
    }

    /// <summary>The screen point at the middle of <paramref name="rect"/>.</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Camera? camera = rect.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas.EventCamera;
        return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
    }

    /// <summary>Steps frames of a quarter second until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds)
    {
        for (double left = seconds; left > 1e-9; left -= 0.25)
            Host.Step(Math.Min(0.25, left));
    }

    /// <summary>Steps frames until the condition holds, letting the loader's background work end between frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        Assert.True(Host.RunUntil(condition, maxFrames), "the condition did not come true within the frame limit");
    }

    public void Dispose()
    {
        Sdk.Unregister();
        Log.Dispose();
        Mgr.ILR.appdomain?.Dispose();
        BundleLoader.Main.UnloadAll(force: false);
        Host.Dispose();
        ResetState();
        StoredSettings.Load(null);
        Application.Configure(new ApplicationFacts());
        PackagedResources.Root = previousPackagedRoot;
        EngineLog.ConsoleEnabled = true;
        Directory.Delete(folder, recursive: true);
    }

    private void RunToEnd(CTask routine)
    {
        bool ended = false;
        Exception? stoppedBy = null;
        Mgr.Task.Run(routine, e => (ended, stoppedBy) = (true, e));
        StepUntil(() => ended);
        Assert.Null(stoppedBy);
    }

    /// <summary>Writes a bundle folder of the content as the content build does for templates.</summary>
    private void SaveContentBundle(string bundle, string contentFolder, string template)
    {
        string source = RepositoryPaths.Of("content", "bundles", contentFolder, template + ".template.json");
        var writer = new BundleWriter(bundle);
        writer.AddTemplate(template, Encoding.UTF8.GetBytes(File.ReadAllText(source)));
        string path = Path.Combine(folder, bundle.Replace('/', '_'));
        writer.Save(path);
        BundleLoader.Main.SetLocation(bundle, path);
    }

    private static void ResetState()
    {
        ShellTestState.Reset();
        SortingLayer.Define();
        Input.Reset();
    }
}

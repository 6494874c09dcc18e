#if !VELK_PLAYER
using Velk.DevServer;
#endif
using Velk.Engine;
using Velk.Engine.Raylib;
using Velk.Sdk.Desktop;

namespace Velk.Desktop;

/// <summary>
/// The composition root: device facts and folders, log and stored settings, the world and its
/// window (or none), the SDK and installer stand-ins, the in-process dev server, the start scene
/// with the boot component, and the frame loop.
/// </summary>
public sealed class DesktopHost
{
    public const string StartScene = "Scenes/Start";
    public const string FontFile = "wqy-microhei.ttf";

    /// <summary>Widest width over height the game is drawn at; wider windows get bars either side.</summary>
    public const float MaxGameAspect = 0.75f;

    private readonly DesktopOptions options;

    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
    }

    /// <summary>Exit code of a start refused for its options or folders (with one line on standard error).</summary>
    public const int UsageExitCode = 2;

#if VELK_PLAYER
    public int Run()
    {
        _ = StartWarmup.Begin(null, warmRewrite: options.Editor);
        return RunWith(null);
    }
#else
    public int Run()
    {
        // The built-in server takes longest to get going: it starts first, on a background thread,
        // while the host sets up and the first frames run; the shell's first request waits for it.
        string? baseUrl = null;
        if (options.Server is null)
            StartBuiltInServer(out baseUrl);
        _ = StartWarmup.Begin(server, warmRewrite: options.Editor);
        try
        {
            return RunWith(baseUrl);
        }
        finally
        {
            StopServer(server);
        }
    }

    private Task<DevResourceServer>? server;

    // Why the built-in server could not start (no content to serve); said once the log is open.
    private string? serverRefused;

    /// <summary>The one place the built-in server starts. The editor has no platform name; the server answers it as --platform.</summary>
    private void StartBuiltInServer(out string? baseUrl)
    {
        baseUrl = null;
        try
        {
            server = EmbeddedContent.StartServerInBackground(options.Editor ? options.Platform : null, out string address);
            baseUrl = address;
        }
        catch (DirectoryNotFoundException ex)
        {
            serverRefused = ex.Message;
        }
    }
#endif

    /// <summary>The world's parts, in the order each needs the ones before it; then the frame loop.</summary>
    private int RunWith(string? baseUrl)
    {
        string persistent = Path.Combine(options.DataDir, "persistent");
        string cache = Path.Combine(options.DataDir, "cache");
        string? refused = DataFolderCheck.Prepare(options.DataDir, persistent, cache)
            ?? (options.Editor ? EditorProduct.Use() : null);
        if (refused is not null)
        {
            Console.Error.WriteLine(refused);
            return UsageExitCode;
        }

        World world = new World(new SystemClock()).MakeCurrent();
        RaylibWindow? window = null;
        RaylibAudio? audio = null;
        QuitSignals? signals = null;
        try
        {
            UseFacts(world, persistent, cache);             // device facts, folders, packaged resources
            UseLog(world, persistent);                      // engine.log
            UseSettings(world, persistent);                 // settings.json and the shell's settings from the options
            UseServer(baseUrl);                             // the version service: --server, the release's or the built-in one
            signals = new QuitSignals(world);               // Ctrl+C and SIGTERM through the quit path
            world.Screen.Width = options.Width;             // the screen, until a window says otherwise
            world.Screen.Height = options.Height;
            int cutout = options.Cutout;
            if (!options.Headless)
            {
                if (RaylibWindow.WhyNoDisplay() is { } why)
                {
                    EngineLog.Error("No display to open the window on (" + why + "): run with --headless, or under xvfb-run.");
                    return 1;
                }
                window = OpenWindow(world, ref cutout);     // systems: WindowEvents, Render
                audio = RaylibAudio.TryOpen(world);         // system: Audio; without a device the sources play silent on the same clock
                // A player at a desktop expects a store page to open in the browser.
                world.SystemActions = new DesktopSystemActions();
            }
            SimulateCutout(world.Screen, cutout);
            UseServices(world, window is not null);         // system: Services (the SDK stand-in); the installer stand-in
            LoadStartScene();                               // the start scene, the boot component, the log viewer

            var loop = new RealTimeLoop(world) { MaxFrames = options.Frames };
            LoadingFrames.Attach(loop);
            GameStartWatch.Attach(loop, world, options.QuitAfterStart);
            UpdateWatch.Attach(loop, world);
            var frameRate = new FrameRateWatch(loop, world);
            var frameTimes = new FrameTimeWatch(loop, world);
            // The options refuse screenshots without a window.
            ScreenshotSchedule? screenshots = window is null ? null : new ScreenshotSchedule(loop, window.Renderer, options.Screenshots);
            InputScriptPlayer? player = UseInputScript(world, window, frameTimes); // system: ScriptedInput

            EngineLog.Info($"Morvel starting ({(window is null ? "headless" : "window")}, {Application.Platform}, data in {options.DataDir})");
            loop.Run();
            screenshots?.ReportMissed();
            StoredSettings.Save();
            string? rate = frameRate.Summary();
            EngineLog.Info($"Morvel stopped after {world.Time.FrameCount} frames ({loop.EarlyFrames} started early by loading work); longest frame {loop.LongestFrame * 1000:0.0} ms" + (rate is null ? "" : "; " + rate));
            return player is { Failed: true } ? 3 : 0;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error(ex.Message);
            return 1;
        }
        finally
        {
            signals?.Dispose();
            world.Shutdown();
            audio?.Dispose();
            window?.Dispose();
            world.Log.OpenFile(null);
        }
    }

    private void UseFacts(World world, string persistent, string cache)
    {
        world.Facts = new ApplicationFacts
        {
            Platform = PlatformFromName(options.Platform, options.Editor),
            PersistentDataPath = persistent,
            TemporaryCachePath = cache,
        };
        EmbeddedContent.UsePackagedFolder(world);
    }

    private static void UseLog(World world, string persistent) => world.Log.OpenFile(Path.Combine(persistent, "engine.log"));

    private void UseSettings(World world, string persistent)
    {
        world.Settings.Load(Path.Combine(persistent, "settings.json"));
        AppSetting.HotFixDebug = options.Debug;
        AppSetting.HotFixDebugPort = options.DebugPort;
        if (options.PacedLoading)
            AppSetting.WorkDrivenLoading = false;
        if (options.NoOfflinePlay)
            AppSetting.OfflinePlay = false;
        // The host writes the viewer's setting when the game loads; from the first frame on it follows --debug already.
        world.Settings.SetInt(LogViewer.SettingKey, options.Debug ? 1 : 0);
        if (options.Editor)
            EngineLog.Info("Development mode: the game assembly comes unsigned from " + AppSetting.ILRCodeDir);
    }

    /// <exception cref="DirectoryNotFoundException">The built-in server is needed and has no content to serve.</exception>
    private void UseServer(string? baseUrl)
    {
        if (options.Server is not null)
        {
            AppSetting.ReleaseServerURL = options.Server;
            return;
        }
#if VELK_PLAYER
        AppSetting.ReleaseServerURL = PlayerRelease.ServerAddress ?? AppSetting.ReleaseServerURL;
        EngineLog.Info("Release server " + AppSetting.ReleaseServerURL);
#else
        if (server is null)
            throw new DirectoryNotFoundException(serverRefused);
        server.ContinueWith(static t => EngineLog.Error("The built-in server did not start: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        AppSetting.ReleaseServerURL = baseUrl!;
        EngineLog.Info("Serving the demo content at " + baseUrl);
        _ = StartWarmup.AskServer(server, StartWarmup.VersionQuery(Application.Version, AppSetting.PlatformName, (int)AppSetting.PlatformType),
            AppSetting.PlatformName + "/" + AppSetting.ABFiles);
#endif
    }

    private RaylibWindow OpenWindow(World world, ref int cutout)
    {
        var window = new RaylibWindow(world, options.Width, options.Height, "Morvel", ReadFont());
        cutout = FitToMonitor(window, world.Screen, cutout);
        // A portrait game: a window wider than 3:4 shows it letterboxed rather than stretched.
        window.Letterbox(MaxGameAspect);
        window.Renderer.NotchHeight = cutout;
        // The loop keeps the frame rate itself: vsync does not hold everywhere (Xvfb, some drivers).
        return window;
    }

    private void UseServices(World world, bool windowed)
    {
        DesktopSdkOptions sdkOptions = DesktopSdkOptions.ForMode(options.SdkMode);
        sdkOptions.ShowVideoOverlay = windowed;
        DesktopPublisherSdk.Register(world, sdkOptions);
        DesktopPackageInstaller.Register();
    }

    private static void LoadStartScene()
    {
        SceneAsset scene = PackagedResources.Load<SceneAsset>(StartScene)
            ?? throw new FileNotFoundException($"The start scene '{StartScene}' is not in the packaged resources at {PackagedResources.Root}; build the solution first.");
        scene.Load(additive: false);
        new SceneObject("Main").AddComponent<Main>();
        new SceneObject("LogViewer").AddComponent<LogViewer>();
    }

    private InputScriptPlayer? UseInputScript(World world, RaylibWindow? window, FrameTimeWatch frameTimes)
    {
        if (options.InputScript is null)
            return null;
        RaylibRenderer? renderer = window?.Renderer;
        var player = new InputScriptPlayer(options.InputScriptSteps!, world, renderer is null ? null : renderer.RequestScreenshot,
            frameTimes, renderer is null ? null : () => (renderer.UploadedTextures, renderer.UploadedTextureBytes));
        world.AddSystem(player);
        return player;
    }

#if !VELK_PLAYER
    private static void StopServer(Task<DevResourceServer>? server)
    {
        if (server is null)
            return;
        // A start that failed was logged when it happened: there is nothing to stop then.
        DevResourceServer? started = server.ContinueWith(static t => t.IsCompletedSuccessfully ? t.Result : null, TaskScheduler.Default).GetAwaiter().GetResult();
        started?.Dispose();
    }
#endif

    /// <summary>
    /// A window larger than the screen is shrunk to fit it, keeping its shape; the cut-out shrinks
    /// with it. Gives the cut-out's height in the window as it is now.
    /// </summary>
    private static int FitToMonitor(RaylibWindow window, ScreenState screen, int cutout)
    {
        (int screenWidth, int screenHeight) = RaylibWindow.MonitorSize;
        int width = screen.Width, height = screen.Height;
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
            return cutout;
        double scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        int fitWidth = Math.Max(1, (int)(width * scale)), fitHeight = Math.Max(1, (int)(height * scale));
        int fitCutout = (int)(cutout * scale);
        window.Resize(fitWidth, fitHeight);
        screen.Width = fitWidth;
        screen.Height = fitHeight;
        EngineLog.Warning($"The window {width}x{height} is larger than the screen ({screenWidth}x{screenHeight}): shrunk to {fitWidth}x{fitHeight}"
            + (cutout > 0 ? $", cut-out {fitCutout} px." : "."));
        return fitCutout;
    }

    /// <summary>A top cut-out of <paramref name="pixels"/> window pixels, as a phone reports it (origin bottom-left).</summary>
    private static void SimulateCutout(ScreenState screen, int pixels)
    {
        if (pixels > 0)
            screen.Cutouts = [new ScreenRect(0, screen.Height - pixels, screen.Width, pixels)];
    }

    private static byte[]? ReadFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", FontFile);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static RuntimePlatform PlatformFromName(string name, bool editor)
    {
        // The editor's platform is the system the program runs on, whatever it plays as.
        if (editor)
            return OperatingSystem.IsWindows() ? RuntimePlatform.WindowsEditor : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXEditor : RuntimePlatform.LinuxEditor;
        return name.ToLowerInvariant() switch
        {
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.IPhonePlayer,
            "windows" => RuntimePlatform.WindowsPlayer,
            "osx" => RuntimePlatform.OSXPlayer,
            "webgl" => RuntimePlatform.WebGLPlayer,
            _ => RuntimePlatform.LinuxPlayer,
        };
    }
}

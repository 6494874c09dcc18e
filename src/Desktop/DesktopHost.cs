using Velk.DevServer;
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

    private readonly DesktopOptions options;

    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
    }

    public int Run()
    {
        string persistent = Path.Combine(options.DataDir, "persistent");
        Directory.CreateDirectory(persistent);
        var facts = new ApplicationFacts
        {
            Platform = PlatformFromName(options.Platform, options.Editor),
            PersistentDataPath = persistent,
            TemporaryCachePath = Path.Combine(options.DataDir, "cache"),
        };
        EmbeddedContent.UsePackagedFolder(facts);
        Application.Configure(facts);
        EngineLog.OpenFile(Path.Combine(persistent, "engine.log"));
        StoredSettings.Load(Path.Combine(persistent, "settings.json"));

        DevResourceServer? server = null;
        RaylibWindow? window = null;
        RaylibAudio? audio = null;
        World? world = null;
        QuitSignals? signals = null;
        try
        {
            if (options.Server is not null)
            {
                AppSetting.ReleaseServerURL = options.Server;
            }
            else
            {
                server = EmbeddedContent.StartServer(out string baseUrl);
                AppSetting.ReleaseServerURL = baseUrl;
                EngineLog.Info("Serving the demo content at " + baseUrl);
            }

            world = new World(new SystemClock()).MakeCurrent();
            signals = new QuitSignals(world);
            var loop = new RealTimeLoop(world);
            Screen.Width = options.Width;
            Screen.Height = options.Height;
            if (!options.Headless)
            {
                if (!RaylibWindow.DisplayAvailable)
                {
                    EngineLog.Error("No display to open the window on (DISPLAY is not set): run with --headless, or under xvfb-run.");
                    return 1;
                }
                window = new RaylibWindow(world, options.Width, options.Height, "Morvel", ReadFont());
                window.Renderer.NotchHeight = options.Cutout;
                // Headless, or without a device, the sources play silent on the same clock.
                audio = RaylibAudio.TryOpen(world);
                // The loop keeps the frame rate itself: vsync does not hold everywhere (Xvfb, some drivers).
            }
            SimulateCutout(options.Cutout);

            DesktopSdkOptions sdkOptions = DesktopSdkOptions.ForMode(options.SdkMode);
            sdkOptions.ShowVideoOverlay = window is not null;
            DesktopPublisherSdk.Register(world, sdkOptions);
            DesktopPackageInstaller.Register();

            SceneAsset scene = PackagedResources.Load<SceneAsset>(StartScene)
                ?? throw new FileNotFoundException($"The start scene '{StartScene}' is not in the packaged resources at {PackagedResources.Root}; build the solution first.");
            scene.Load(additive: false);
            new SceneObject("Main").AddComponent<Main>();
            new SceneObject("LogViewer").AddComponent<LogViewer>();

            loop.MaxFrames = options.Frames;
            GameStartWatch.Attach(loop, world, options.QuitAfterStart);
            if (options.ScreenshotPath is not null)
            {
                loop.FrameEnded += frame =>
                {
                    if (frame == options.ScreenshotFrame - 1)
                        window?.Renderer.RequestScreenshot(options.ScreenshotPath);
                };
            }
            EngineLog.Info($"Morvel starting ({(window is null ? "headless" : "window")}, {Application.Platform}, data in {options.DataDir})");
            loop.Run();
            StoredSettings.Save();
            EngineLog.Info($"Morvel stopped after {world.Time.FrameCount} frames; longest frame {loop.LongestFrame * 1000:0.0} ms");
            return 0;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or InvalidOperationException)
        {
            EngineLog.Error(ex.Message);
            return 1;
        }
        finally
        {
            signals?.Dispose();
            world?.Shutdown();
            audio?.Dispose();
            window?.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            EngineLog.OpenFile(null);
        }
    }

    /// <summary>A top cut-out of <paramref name="pixels"/> window pixels, as a phone reports it (origin bottom-left).</summary>
    private static void SimulateCutout(int pixels)
    {
        if (pixels > 0)
            Screen.Cutouts = [new ScreenRect(0, Screen.Height - pixels, Screen.Width, pixels)];
    }

    private static byte[]? ReadFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", FontFile);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static RuntimePlatform PlatformFromName(string name, bool editor)
    {
        if (editor)
            return RuntimePlatform.LinuxEditor;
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

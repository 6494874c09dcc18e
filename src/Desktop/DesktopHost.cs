using Velk.Engine;

namespace Velk.Desktop;

/// <summary>The composition root: facts, log, settings, world and loop.</summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;

    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
    }

    public int Run()
    {
        string persistent = Path.Combine(options.DataDir, "persistent");
        Directory.CreateDirectory(persistent);
        Application.Configure(new ApplicationFacts
        {
            Platform = PlatformFromName(options.Platform, options.Editor),
            PersistentDataPath = persistent,
            TemporaryCachePath = Path.Combine(options.DataDir, "cache"),
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
        });
        EngineLog.OpenFile(Path.Combine(persistent, "engine.log"));
        StoredSettings.Load(Path.Combine(persistent, "settings.json"));

        var world = new World(new SystemClock()).MakeCurrent();
        var loop = new RealTimeLoop(world) { MaxFrames = options.Frames };
        EngineLog.Info($"Morvel starting ({(options.Headless ? "headless" : "window")}, {Application.Platform}, data in {options.DataDir})");
        loop.Run();
        StoredSettings.Save();
        world.Shutdown();
        EngineLog.Info($"Morvel stopped after {world.Time.FrameCount} frames; longest frame {loop.LongestFrame * 1000:0.0} ms");
        EngineLog.OpenFile(null);
        return 0;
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
            "linux" => RuntimePlatform.LinuxPlayer,
            _ => RuntimePlatform.LinuxPlayer,
        };
    }
}

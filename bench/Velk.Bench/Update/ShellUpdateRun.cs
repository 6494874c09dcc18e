using Velk.Engine;
using Velk.TestSupport;
using Velk.Tasks;

namespace Velk.Bench.Update;

/// <summary>
/// One run of the shell's download loop in the real-time loop at 60 frames per second: a fresh
/// data folder, the update screen, the given remote list compared against the built-in one (or
/// none), and the loop until the finished list is saved.
/// </summary>
internal static class ShellUpdateRun
{
    public sealed record Result(double Seconds, int FirstHandOutFrame, int LastHandOutFrame, double LongestFrame, int HandedOutFiles);

    /// <summary>A scope of runs; each run is a world of its own, so there is nothing to put back.</summary>
    public static IDisposable Enter() => new Scope();

    /// <summary>Reconnects of the runs' web requests (<see cref="WebDefaults.Reconnects"/>): 3 as shipped.</summary>
    public static int Reconnects { get; set; } = WebDefaults.StandardReconnects;

    /// <summary>Whether the runs' log lines stay off the console.</summary>
    public static bool Quiet { get; set; }

    private sealed class Scope : IDisposable
    {
        public void Dispose()
        {
        }
    }

    /// <param name="builtInList">The packaged list a first start compares with; null: everything is downloaded.</param>
    /// <param name="workDriven">Frames as the executable runs them while loading: a finished piece of background work starts the next one at once.</param>
    /// <param name="frameEnded">Called after every frame with its number, for probes.</param>
    public static Result Run(string dataFolder, string cacheRoot, string resUrl, string listText, int maxSeconds,
        string? builtInList = null, bool workDriven = false, Action<int>? frameEnded = null)
    {
        var world = new World(new SystemClock()).MakeCurrent();
        world.Facts = new ApplicationFacts
        {
            Platform = RuntimePlatform.Android,
            PersistentDataPath = dataFolder,
            StreamingAssetsPath = Path.Combine(cacheRoot, "streaming"),
            TemporaryCachePath = Path.Combine(cacheRoot, "cache"),
        };
        // The update screen's template comes from content/packaged.
        world.Packaged.Root = RepositoryPaths.PackagedContent;
        world.Web.Reconnects = Reconnects;
        world.Log.ConsoleEnabled = !Quiet;
        try
        {
            SceneObject canvas = SceneObject.Create<RectTransform>(UIMgr.CanvasObjectName);
            canvas.AddComponent<Canvas>();
            Mgr.UI = UIMgr.Create();
            Mgr.UI.Initialize();
            Mgr.Task = CTaskMgr.Create();
            Mgr.VersionCheck = VersionCheckMgr.Create();
            VersionCheckMgr mgr = Mgr.VersionCheck;
            mgr.BuildScreen();
            mgr.remoteVersion = new VersionInfo { ResURL = resUrl, ResVersion = 1 };
            mgr.remoteABRes = new ABResInfo(listText, false);
            // A first start finds no persistent list and takes the built-in one.
            if (builtInList is not null)
                mgr.persistentABRes = mgr.streamingABRes = new ABResInfo(builtInList, true);
            mgr.CompareResourceLists();
            int files = mgr.needUpdateList.Count;

            var loop = new RealTimeLoop(world, 60) { MaxFrames = 60 * maxSeconds, StartFramesOnPosts = workDriven ? () => true : null };
            int firstHandOut = 0, lastHandOut = 0;
            loop.FrameEnded += frame =>
            {
                if (firstHandOut == 0 && mgr.HandedOutFiles > 0)
                    firstHandOut = frame;
                if (lastHandOut == 0 && mgr.HandedOutFiles == files)
                    lastHandOut = frame;
                frameEnded?.Invoke(frame);
                // The measured part ends with the saved list; the 0.5 s "complete" pause is display only.
                if (mgr.isAllLoadComplate)
                    world.Quit();
            };
            double started = world.Clock.Now;
            world.MainThread.Post(() => mgr.updateABFile().Run());
            loop.Run();
            double seconds = world.Clock.Now - started;
            if (!mgr.isAllLoadComplate)
                throw new InvalidOperationException("The update did not finish within the frame limit.");
            return new Result(seconds, firstHandOut, lastHandOut, loop.LongestFrame, mgr.HandedOutFiles);
        }
        finally
        {
            world.Shutdown();
        }
    }
}

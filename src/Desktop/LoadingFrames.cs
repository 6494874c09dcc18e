using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// Frames driven by work while the shell is loading (<see cref="AppSetting.WorkDrivenLoading"/>):
/// until the game's Start has run, and while the update screen is up, a result handed over by
/// background work starts the next frame at once. The start routine and the download loop count
/// frames, not time, so they go on as soon as their work is done; once the game runs, every
/// frame is paced.
/// </summary>
public static class LoadingFrames
{
    public static void Attach(RealTimeLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.StartFramesOnPosts = AppSetting.WorkDrivenLoading ? IsLoading : null;
    }

    /// <summary>Whether the player is still waiting for the game: its Start has not run, or the update screen is still up.</summary>
    public static bool IsLoading() =>
        Main.I is not { isStart: true } || (Mgr.VersionCheck is { } check && check.checkUI != null);
}

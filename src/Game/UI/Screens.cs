using Velk;
using Velk.Engine;
using Velk.Tasks;
using ZELSDK;

namespace HotFix_Morvel.UI;

/// <summary>
/// Moves between screens. The next screen's window is loaded with <c>UIMgr.LoadUI</c> and built
/// hidden (<c>UIMgr.Hide</c>) while the current one stays shown; once the new window's images and
/// glyphs are loaded (<c>UIMgr.ShowWhenReady</c>) it fades in over the current one, which fades out
/// beneath it and is then destroyed, its window bundle given back for a delayed unload. Each
/// change is reported (ui_close, ui_open) when the fade begins. One change runs at a time; clicks
/// during a change are dropped.
/// </summary>
public static class Screens
{
    /// <summary>Seconds a window bundle stays loaded after its screen closed (a quick return finds it).</summary>
    public const int UnloadDelaySeconds = 2;

    // The running change. A failure stops the routine tree without running its finally blocks,
    // so "changing" is read from the routine itself: a stopped or finished one no longer counts.
    private static CTask? change;
    private static ulong changeId;

    // What a change left behind when it was stopped: a half-built hidden window, a screen that was fading out.
    private static GameScreen? building;
    private static GameScreen? leaving;

    public static GameScreen? Current { get; private set; }

    public static bool IsChanging => change is not null && changeId != 0 && change.Id == changeId && !change.IsCompleted;

    public static void Show(GameScreen next)
    {
        if (IsChanging)
            return;
        Begin(next).Run();
    }

    public static void Tick(float deltaTime)
    {
        Current?.Tick(deltaTime);
        // The screen fading out beneath the next one keeps following its fade (its sprites).
        leaving?.Tick(deltaTime);
    }

    /// <summary>Changes the screen and completes when the next one is shown; a failure reaches the caller.</summary>
    public static async CTask ShowAsync(GameScreen next)
    {
        if (!IsChanging)
            await Begin(next);
    }

    private static CTask Begin(GameScreen next)
    {
        CTask routine = Change(next);
        change = routine;
        changeId = routine.Id;
        return routine;
    }

    private static async CTask Change(GameScreen next)
    {
        ClearStopped();
        int startFrame = Time.FrameCount;
        float startTime = Time.RealTimeSinceStart;
        GameScreen? previous = Current;
        building = next;
        next.Window = await Mgr.UI.LoadUI(next.UIPath, next.Node);
        UIMgr.Hide(next.Window);
        await next.Build();
        await Mgr.UI.ShowWhenReady(next.Window);
        building = null;

        if (previous is not null)
        {
            leaving = previous;
            UIMgr.Hide(previous.Window).Alpha = 1f;
            ReportManager.Instance?.NewReportCloseUI(previous.Name, 0, Main.ModeName);
        }
        ReportManager.Instance?.NewReportOpenUI(next.Name, Main.ModeName, previous?.Name, Main.ModeName);
        Current = next;
        // The benchmarks read how long the next screen took to be ready.
        EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"screen fading in: {next.Name}, {Time.FrameCount - startFrame} frames, {(Time.RealTimeSinceStart - startTime) * 1000:0} ms after the change began"));
        if (previous is not null)
            Mgr.UI.UIAnim(previous.Window, EUIAnim.FadeOut).Run();
        await Mgr.UI.UIAnim(next.Window, EUIAnim.FadeIn);
        if (previous is not null)
        {
            leaving = null;
            Close(previous);
        }
        EngineLog.Info("screen shown: " + next.Name);
    }

    /// <summary>Removes what a stopped change left: its hidden window, and the screen that was fading out.</summary>
    private static void ClearStopped()
    {
        // A half-built screen is not released: what its build loaded is unknown (its fields may be unset).
        if (building is { } half)
        {
            building = null;
            if (half.Window is { } window && !window.IsDestroyed)
            {
                EngineObject.Destroy(window);
                Mgr.Assetbundle.UnloadDelay("UI/" + half.UIPath + ".prefab", UnloadDelaySeconds, 1);
            }
        }
        if (leaving is { } old)
        {
            leaving = null;
            Close(old);
        }
    }

    private static void Close(GameScreen screen)
    {
        screen.Release();
        EngineObject.Destroy(screen.Window);
        Mgr.Assetbundle.UnloadDelay("UI/" + screen.UIPath + ".prefab", UnloadDelaySeconds, 1);
    }
}

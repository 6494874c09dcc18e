using Velk;
using Velk.Engine;
using Velk.Tasks;
using ZELSDK;

namespace HotFix_Morvel.UI;

/// <summary>
/// Moves between screens: the current one fades out, is destroyed and its window bundle is given
/// back for a delayed unload; the next one is loaded with <c>UIMgr.LoadUI</c>, built and faded
/// in. Each change is reported (ui_close, ui_open). One change runs at a time; clicks during a
/// change are dropped.
/// </summary>
public static class Screens
{
    /// <summary>Seconds a window bundle stays loaded after its screen closed (a quick return finds it).</summary>
    public const int UnloadDelaySeconds = 2;

    public static GameScreen? Current { get; private set; }

    public static bool IsChanging { get; private set; }

    public static void Show(GameScreen next)
    {
        if (IsChanging)
            return;
        Change(next).Run();
    }

    public static void Tick(float deltaTime) => Current?.Tick(deltaTime);

    /// <summary>Changes the screen and completes when the next one is shown; a failure reaches the caller.</summary>
    public static async CTask ShowAsync(GameScreen next)
    {
        if (!IsChanging)
            await Change(next);
    }

    private static async CTask Change(GameScreen next)
    {
        IsChanging = true;
        try
        {
            GameScreen? previous = Current;
            if (previous is not null)
            {
                await Mgr.UI.UIAnim(previous.Window, EUIAnim.FadeOut);
                Close(previous);
            }
            Current = null;
            next.Window = await Mgr.UI.LoadUI(next.UIPath, next.Node);
            await next.Build();
            ReportManager.Instance?.NewReportOpenUI(next.Name, Main.ModeName, previous?.Name, Main.ModeName);
            Current = next;
            await Mgr.UI.UIAnim(next.Window, EUIAnim.FadeIn);
            EngineLog.Info("screen shown: " + next.Name);
        }
        finally
        {
            IsChanging = false;
        }
    }

    private static void Close(GameScreen screen)
    {
        screen.Release();
        EngineObject.Destroy(screen.Window);
        Mgr.Assetbundle.UnloadDelay("UI/" + screen.UIPath + ".prefab", UnloadDelaySeconds, 1);
        ReportManager.Instance?.NewReportCloseUI(screen.Name, 0, Main.ModeName);
    }
}

/*
 * Tests what Main does when a start routine stops with an exception: it logs the cause, shows a
 * fitting text in the update screen's dialog, and quits once the user confirms. UpdateScreenRig
 * supplies the host, the screen and the log, while Main is made inactive and its stop handlers are
 * called directly. The text depends on the start step and on whether the update check is complete.
 */
using Velk.Engine;
using Velk.Shell.Tests.Update;

namespace Velk.Shell.Tests.Boot;

/// <summary>A start routine that fails after the update shows the update screen's dialog, and its confirm quits.</summary>
public sealed class StartFailureDialogTests : IDisposable
{
    private readonly UpdateScreenRig rig = new();
    private readonly Main main;

    public StartFailureDialogTests()
    {
        // The component alone: its creation and first frame (settings, managers, start) stay out of it.
        var so = new SceneObject("Main");
        // Must come before AddComponent, since a component added to an active object would get its
        // creation callbacks at once.
        so.SetActive(false);
        main = so.AddComponent<Main>();
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(EStartStep.VersionCheck, false, nameof(VerCheckLang.Start_Error))]
    [InlineData(EStartStep.VersionCheck, true, nameof(VerCheckLang.ConfigInit_Error))]
    [InlineData(EStartStep.Bundles, true, nameof(VerCheckLang.Start_Bundle_Error))]
    [InlineData(EStartStep.UIRoot, true, nameof(VerCheckLang.Start_UIRoot_Error))]
    [InlineData(EStartStep.HotFix, true, nameof(VerCheckLang.Start_HotFix_Error))]
    public void TheDialogSaysWhatFailedAndItsConfirmQuits(EStartStep step, bool updateDone, string textProperty)
    {
        // Attribute arguments must be constants, so each case passes a property name and the text
        // is read by reflection.
        string text = (string)typeof(VerCheckLang).GetProperty(textProperty)!.GetValue(null)!;
        main.startStep = step;
        // This flag decides between two texts for the same step: VersionCheck gives Start_Error
        // while it is false and ConfigInit_Error once it is true.
        Mgr.VersionCheck.isUpdateCheckComplete = updateDone;

        main.OnStartStopped(new InvalidOperationException("the cause"));

        Assert.True(rig.UI.IsConfirmOpen);
        Assert.Equal((VerCheckLang.ErrorTitle, text), (rig.UI.txtConfirmTitle!.Value, rig.UI.txtConfirmContent!.Value));
        Assert.False(rig.UI.btnCancel!.SceneObject.ActiveSelf);
        Assert.Equal(1, rig.Count("System.InvalidOperationException: the cause"));
        Assert.Equal(1, rig.Count("启动失败:" + text));

        // A second without input shows that the dialog waits for the click and does not quit by
        // itself.
        rig.Host.StepSeconds(1);
        Assert.False(rig.Host.Actions.QuitCalled);
        rig.UI.btnConfirm!.OnClick.Invoke();
        Assert.True(rig.Host.StepUntil(() => rig.Host.Actions.QuitCalled, 120));
        Assert.True(rig.Host.World.QuitRequested);
    }

    [Fact]
    public void AStartThatEndsWellShowsNothing()
    {
        // A null exception means the routine ended without failure, so neither handler may open
        // the dialog or log.
        main.OnStartStopped(null);
        main.OnGameStartStopped(null);
        Assert.False(rig.UI.IsConfirmOpen);
        Assert.Empty(rig.Log);
    }

    [Fact]
    public void TheGamesFirstWindowFailingAfterTheScreenClosedPutsTheScreenUpAgainForTheDialog()
    {
        Mgr.VersionCheck.Dispose();
        rig.Host.Step();
        Assert.Null(Mgr.VersionCheck.checkUI);

        main.OnGameStartStopped(new InvalidOperationException("no window"));

        // Read from the manager after the failure, because checkUI was null just before and the
        // handler had to put a screen there.
        VersionCheckUI ui = Mgr.VersionCheck.checkUI!;
        Assert.True(ui.IsConfirmOpen);
        Assert.Equal(VerCheckLang.Start_UIRoot_Error, ui.txtConfirmContent!.Value);
        Assert.Equal(1, rig.Count("启动失败:" + VerCheckLang.Start_UIRoot_Error));
        rig.Host.StepSeconds(1);
        ui.btnConfirm!.OnClick.Invoke();
        Assert.True(rig.Host.StepUntil(() => rig.Host.Actions.QuitCalled, 120));
    }
}

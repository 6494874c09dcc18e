/*
 * Drives the shipped update screen through its manager and checks the bar, the confirm dialog, the
 * version text and the removal of the screen. Time moves only when a test steps the rig, so
 * assertions can be placed in the middle of an animation. The bar is drawn by a cover whose fill
 * is one minus the progress, so a full cover means an empty bar. The dialog accepts one request at
 * a time and stays open until its close animation ends, which is why tests step past that before
 * opening the next.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Update;

public sealed class VersionCheckUITests : IDisposable
{
    private readonly UpdateScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheShippedScreenStartsWithAnEmptyBarAHiddenDialogAndTheLatinLogo()
    {
        VersionCheckUI ui = rig.UI;

        Assert.Equal(1f, ui.sliderProg!.Value);
        Assert.Equal(1f, ui.progress!.FillAmount);
        Assert.False(ui.downloadSlider!.SceneObject.ActiveSelf);
        // The dialog is hidden by a scale of zero, so its scale is what the opening and closing
        // tests look at.
        Assert.Equal(Vector3.Zero, ui.goConfirm!.Transform.LocalScale);
        Assert.False(ui.IsConfirmOpen);
        Assert.True(ui.Transform.Find("Logo")!.SceneObject.ActiveSelf);
        Assert.False(ui.Transform.Find("Logo_CN")!.SceneObject.ActiveSelf);
        Assert.Equal("BG", ui.imgBG!.SceneObject.Name);
        Assert.All(new object?[] { ui.txtInfo, ui.txtVersion, ui.txtConfirmTitle, ui.txtConfirmContent, ui.btnConfirm, ui.btnCancel, ui.btnConfirmText, ui.btnCancelText }, Assert.NotNull);
        var canvas = ui.SceneObject.GetComponentInParent<Canvas>();
        Assert.NotNull(canvas);
        var rect = (RectTransform)ui.Transform;
        // Anchors from zero to one with no offsets stretch the screen over its whole parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ConfirmFillsTheDialogAndShowsCancelOnlyForQuestions(bool isAlert, bool cancelShown)
    {
        // The missing title must become an empty string, and the missing cancel label the standard
        // one. That label is set for alerts too, although their cancel button is hidden.
        rig.UI.Confirm(null, null, "content", null, isAlert);

        Assert.True(rig.UI.IsConfirmOpen);
        Assert.Equal("", rig.UI.txtConfirmTitle!.Value);
        Assert.Equal("content", rig.UI.txtConfirmContent!.Value);
        Assert.Equal(VerCheckLang.Confirm, rig.UI.btnConfirmText!.Value);
        Assert.Equal(VerCheckLang.Cancel, rig.UI.btnCancelText!.Value);
        Assert.Equal(cancelShown, rig.UI.btnCancel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task ACancelLabelHoldsForItsOwnDialogOnly()
    {
        rig.UI.Confirm(null, null, "offline?", "T", false, VerCheckLang.Play_Offline);
        Assert.Equal("离线游戏", rig.UI.btnCancelText!.Value);
        rig.UI.btnCancel!.OnClick.Invoke();
        // A request made before the dialog has closed would be dropped, and the check below would
        // then see the old label.
        Assert.True(await rig.StepUntil(() => !rig.UI.IsConfirmOpen));

        rig.UI.Confirm(null, null, "next", "T", false);

        Assert.Equal(VerCheckLang.Cancel, rig.UI.btnCancelText.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AButtonActsOnlyAfterTheCloseAnimationAndRequestsMeanwhileAreDropped(bool confirm)
    {
        var ran = new List<string>();
        rig.UI.Confirm(() => ran.Add("confirm"), () => ran.Add("cancel"), "first", "T", false);
        // The first dialog is already open, so this request must change neither the texts nor the
        // actions.
        rig.UI.Confirm(() => ran.Add("second"), () => ran.Add("second"), "second", "T2", false);
        Assert.Equal(("T", "first"), (rig.UI.txtConfirmTitle!.Value, rig.UI.txtConfirmContent!.Value));
        await rig.StepSeconds(0.6);
        Assert.Equal(Vector3.One, rig.UI.goConfirm!.Transform.LocalScale);

        (confirm ? rig.UI.btnConfirm! : rig.UI.btnCancel!).OnClick.Invoke();
        // At 0.2 seconds the close is still running: no action has run and the dialog counts as
        // open, so the late request is dropped. The further 0.15 seconds bring the total to 0.35,
        // by which time the close is over and the chosen action has run once.
        await rig.StepSeconds(0.2);
        rig.UI.Confirm(() => ran.Add("during close"), null, "late", "T3", true);
        Assert.Empty(ran);
        Assert.True(rig.UI.IsConfirmOpen);
        await rig.StepSeconds(0.15);

        Assert.Equal([confirm ? "confirm" : "cancel"], ran);
        Assert.False(rig.UI.IsConfirmOpen);
        Assert.Equal(Vector3.Zero, rig.UI.goConfirm.Transform.LocalScale);
        Assert.Equal("first", rig.UI.txtConfirmContent.Value);
    }

    [Fact]
    public async Task ADialogWithoutActionsJustCloses()
    {
        rig.Mgr_.ShowError("oops");
        rig.UI.btnConfirm!.OnClick.Invoke();
        await rig.StepSeconds(0.35);

        Assert.False(rig.UI.IsConfirmOpen);
        // Showing a second error proves that the dialog was released even though the first had no
        // action to run.
        rig.Mgr_.ShowError("again");
        Assert.Equal("again", rig.UI.txtConfirmContent!.Value);
    }

    [Fact]
    public async Task SetValueTweensTheCoverAtOneUnitASecondAndIgnoresValuesAboveOne()
    {
        rig.Mgr_.SetValue(0.2f, true);
        Assert.Equal(0.8f, rig.UI.progress!.FillAmount, 4);

        // The cover has to go from 0.8 to 0.3, which takes half a second at one unit a second. It
        // is therefore on its way after 0.25 seconds and at rest after 0.55.
        rig.Mgr_.SetValue(0.7f, false);
        await rig.StepSeconds(0.25);
        Assert.InRange(rig.UI.progress.FillAmount, 0.31f, 0.79f);
        await rig.StepSeconds(0.3);
        Assert.Equal(0.3f, rig.UI.progress.FillAmount, 4);

        // 1.5 is dropped, not clamped to 1, so the cover stays at 0.3 and does not run to 0.
        rig.Mgr_.SetValue(1.5f, false);
        await rig.StepSeconds(0.5);
        Assert.Equal(0.3f, rig.UI.progress.FillAmount, 4);
    }

    [Fact]
    public void ABarSetEveryFrameShowsTheSameFractionAsTheTextOfThatFrame()
    {
        // A fast link while loading frames come as soon as work is done: a percent a millisecond.
        rig.Mgr_.SetValue(0f, true);
        for (int frame = 1; frame <= 90; frame++)
        {
            float fraction = frame / 100f;
            rig.Mgr_.SetValue(fraction, false);
            // At one unit a second a tween covers only 0.001 in this step while the value grows by
            // 0.01. If each value were tweened, the bar would stand near 0.09 when the text says
            // 0.90, so successive values have to be applied at once.
            rig.Host.Step(0.001);
            // Only the first step of the stream tweens; from the next value on the bar is where the text is.
            float lag = frame == 1 ? 0.01f : 0.0001f;
            Assert.InRange(1f - rig.UI.progress!.FillAmount, fraction - lag, fraction + 0.0001f);
        }
    }

    [Theory]
    [InlineData(0, "1.0.0")]
    [InlineData(7, "1.0.0.7")]
    public void VersionTextAddsTheResourceVersionOnceThereIsOne(int resVersion, string expected)
    {
        rig.Mgr_.SetVersion(resVersion);
        rig.Mgr_.SetInfo("info", 0.5f);

        Assert.Equal(expected, rig.UI.txtVersion!.Value);
        Assert.Equal("info", rig.UI.txtInfo!.Value);
    }

    [Fact]
    public async Task CloseFillsTheBarFadesTheScreenAndRemovesIt()
    {
        // The reference is kept because the manager lets go of its own. A destroyed object
        // converts to false, which is how its removal is checked below.
        SceneObject screen = rig.UI.SceneObject;
        Velk.Tasks.CTaskHandle close = rig.Mgr_.Close().Run();

        await rig.StepSeconds(0.5);
        Assert.True(screen);
        Assert.True(rig.UI.txtInfo!.Alpha < 1f);
        Assert.True(await rig.StepUntil(() => close.IsDead, 120));

        Assert.False(screen);
        Assert.Null(rig.Mgr_.checkUI);
        Assert.Null(rig.Mgr_.obj);
        // The screen's template and what it loaded are no longer held for it.
        Assert.Equal(0, PackagedResources.CachedCount);
        // Disposing after the close must cope with a screen that is already gone.
        rig.Mgr_.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheManagersDisposalAtShutdownRemovesTheScreen(bool whileClosing)
    {
        // The rig does not create these two managers, so they are added before the shutdown of the
        // whole set through Mgr.Dispose.
        Mgr.Assetbundle = AssetbundleMgr.Create();
        Mgr.ILR = ILRMgr.Create();
        SceneObject screen = rig.UI.SceneObject;
        Velk.Tasks.CTaskHandle? close = null;
        if (whileClosing)
        {
            close = rig.Mgr_.Close().Run();
            // Thirty frames let the close get started, so that disposal meets a coroutine already
            // working on the same screen.
            rig.Host.StepFrames(30);
        }

        Mgr.Dispose();
        rig.Host.Step();

        Assert.False(screen);
        Assert.Null(rig.Mgr_.checkUI);
        Assert.Equal(0, PackagedResources.CachedCount);
        // Without a close there is no handle, and the check passes; with one, the shutdown must
        // also have ended the coroutine.
        Assert.True(close?.IsDead ?? true);
    }
}

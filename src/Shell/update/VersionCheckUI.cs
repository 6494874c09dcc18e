using System.Numerics;
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// The update screen: progress bar, info and version texts, the package download bar, and one
/// confirmation dialog with up to two buttons. The references are set on the packaged template
/// "VersionCheck/VersionCheckUI".
/// </summary>
public class VersionCheckUI : Behaviour
{
    public const string TemplatePath = "VersionCheck/VersionCheckUI";

    public Slider? sliderProg;
    public Image? progress;
    public Slider? downloadSlider;
    public Text? txtInfo;
    public Text? txtVersion;
    public SceneObject? goConfirm;
    public Text? txtConfirmTitle;
    public Text? txtConfirmContent;
    public Button? btnConfirm;
    public Button? btnCancel;
    public Text? btnConfirmText;
    public Text? btnCancelText;
    public RectTransform? imgBG;
    public Action? confirmCB;
    public Action? cancelCB;

    // Shown means "scale set to 1", hidden "scale set to 0". The open animation starts from scale 0,
    // so the live scale cannot tell; the dialog stays open until the close animation has ended.
    private bool confirmShown;

    // Where the template puts the confirm button beside the cancel button; alone it sits in the middle.
    private Vector2? confirmBesideCancel;

    /// <summary>Open from the moment it is shown until its close animation has ended.</summary>
    public bool IsConfirmOpen => confirmShown;

    protected override void Awake()
    {
        if (sliderProg != null)
            sliderProg.Value = 1f;
        if (progress != null)
            progress.FillAmount = 1f;
        if (downloadSlider != null)
            downloadSlider.SceneObject.SetActive(false);
        if (goConfirm != null)
            goConfirm.Transform.LocalScale = Vector3.Zero;
        confirmShown = false;
        btnConfirm?.OnClick.AddListener(btnConfirm_Click);
        btnCancel?.OnClick.AddListener(btnCancel_Click);

        VerCheckLang.EVLangType lang = VerCheckLang.LangType;
        Transform? logo = Transform.Find("Logo");
        logo?.SceneObject.SetActive(lang is VerCheckLang.EVLangType.EN or VerCheckLang.EVLangType.JA or VerCheckLang.EVLangType.KO);
        Transform? logoCn = Transform.Find("Logo_CN");
        logoCn?.SceneObject.SetActive(lang is VerCheckLang.EVLangType.ZH_CN or VerCheckLang.EVLangType.ZH_TW);
        imgBG = Transform.Find("BG") as RectTransform;
    }

    /// <summary>Opens the dialog; a request while it is open is dropped with its actions.</summary>
    public void Confirm(Action? confirmcb, Action? cancelcb, string? content, string? title, bool isAlert) =>
        Confirm(confirmcb, cancelcb, content, title, isAlert, null);

    /// <summary>The same, with the cancel button labelled <paramref name="cancelLabel"/> (null: <see cref="VerCheckLang.Cancel"/>) for this dialog only.</summary>
    public void Confirm(Action? confirmcb, Action? cancelcb, string? content, string? title, bool isAlert, string? cancelLabel)
    {
        if (IsConfirmOpen || goConfirm == null)
            return;
        confirmCB = confirmcb;
        cancelCB = cancelcb;
        confirmShown = true;
        goConfirm.Transform.LocalScale = Vector3.One;
        if (txtConfirmTitle != null)
            txtConfirmTitle.Value = title ?? string.Empty;
        if (txtConfirmContent != null)
            txtConfirmContent.Value = content ?? string.Empty;
        if (btnConfirmText != null)
            btnConfirmText.Value = VerCheckLang.Confirm;
        if (btnCancelText != null)
            btnCancelText.Value = cancelLabel ?? VerCheckLang.Cancel;
        btnCancel?.SceneObject.SetActive(!isAlert);
        if (btnConfirm?.Transform is RectTransform confirmRect)
        {
            confirmBesideCancel ??= confirmRect.AnchoredPosition;
            confirmRect.AnchoredPosition = isAlert ? confirmBesideCancel.Value with { X = 0 } : confirmBesideCancel.Value;
        }
        Mgr.UI.UIAnim(goConfirm, EUIAnim.ScaleIn).Run();
    }

    /// <summary>Closes the dialog, then runs the action: a button acts only after the animation.</summary>
    public async CTask CloseConfirm(Action? action)
    {
        if (goConfirm != null)
        {
            await Mgr.UI.UIAnim(goConfirm, EUIAnim.ScaleOut);
            goConfirm.Transform.LocalScale = Vector3.Zero;
        }
        confirmShown = false;
        action?.Invoke();
    }

    public void btnConfirm_Click() => CloseConfirm(confirmCB).Run();

    public void btnCancel_Click() => CloseConfirm(cancelCB).Run();
}

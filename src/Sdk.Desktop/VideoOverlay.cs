using System.Globalization;
using System.Numerics;
using Velk.Engine;

namespace Velk.Sdk.Desktop;

/// <summary>
/// What a played video looks like in the desktop window: a dark panel over the whole game on a
/// canvas above every game canvas, a countdown "Video · N s" and a close button "×". The panel
/// takes every pointer, so the game underneath cannot be used while a video plays.
/// </summary>
public sealed class VideoOverlay
{
    public const string ObjectName = "DesktopVideoOverlay";

    // Above the game's canvases; the log viewer keeps the very top.
    private const int SortingOrder = short.MaxValue - 1;

    private readonly SceneObject root;
    private readonly Text countdown;
    private int shownSeconds = -1;

    /// <summary>Builds the overlay, hidden; <paramref name="onClose"/> runs when the close button is clicked.</summary>
    public VideoOverlay(Action onClose)
    {
        ArgumentNullException.ThrowIfNull(onClose);
        root = SceneObject.Create<RectTransform>(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 1;
        root.AddComponent<GraphicRaycaster>();

        Image shade = Child<Image>(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.Color = new Color(0, 0, 0, 0.88f);

        countdown = Child<Text>(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 200));
        countdown.FontSize = 80;
        countdown.Alignment = TextAnchor.MiddleCenter;
        countdown.Color = Color.White;
        countdown.RaycastTarget = false;

        Image closeBack = Child<Image>(root, "Close", Vector2.One, Vector2.One, new Vector2(-100, -100), new Vector2(120, 120));
        closeBack.Color = new Color(1, 1, 1, 0.25f);
        CloseButton = closeBack.SceneObject.AddComponent<Button>();
        CloseButton.OnClick.AddListener(onClose);
        Text cross = Child<Text>(closeBack.SceneObject, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        cross.Value = "×";
        cross.FontSize = 96;
        cross.Alignment = TextAnchor.MiddleCenter;
        cross.Color = Color.White;
        cross.RaycastTarget = false;

        root.SetActive(false);
    }

    public bool IsShown => root != null && root.ActiveSelf;

    public SceneObject Root => root;

    public Button CloseButton { get; }

    /// <summary>The countdown as shown.</summary>
    public string CountdownText => countdown.Value;

    /// <summary>Shows the overlay with <paramref name="secondsLeft"/> on the countdown.</summary>
    public void Show(double secondsLeft)
    {
        SetSecondsLeft(secondsLeft);
        root.SetActive(true);
    }

    /// <summary>Shows the whole seconds still to play, rounded up; the text changes once a second.</summary>
    public void SetSecondsLeft(double secondsLeft)
    {
        int seconds = (int)Math.Ceiling(Math.Max(0, secondsLeft));
        if (seconds == shownSeconds)
            return;
        shownSeconds = seconds;
        countdown.Value = "Video · " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    public void Hide() => root.SetActive(false);

    public void Destroy() => EngineObject.Destroy(root);

    private static T Child<T>(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        SceneObject child = SceneObject.Create<RectTransform>(name);
        var rect = (RectTransform)child.Transform;
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return child.AddComponent<T>();
    }
}

using System.Numerics;
using System.Text;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// The in-game log viewer: while the stored setting "Reporter_msglog" is 1, F1 shows the engine
/// log's recent lines over the game; 1 shows every level, 2 warnings and worse, 3 errors and
/// exceptions, 4 exceptions only. The text is rebuilt only when it is shown and the log moved on.
/// </summary>
public sealed class LogViewer : Behaviour
{
    public const string SettingKey = "Reporter_msglog";
    private const int ShownLines = 40;

    private SceneObject? panel;
    private Text? text;
    private LogLevel minimum = LogLevel.Info;
    private int logged;
    private int shownAt = -1;

    public bool Visible => panel != null && panel!.ActiveSelf;

    public LogLevel Minimum => minimum;

    protected override void Awake()
    {
        EngineLog.Logged += OnLogged;
        Build();
    }

    protected override void OnDestroy() => EngineLog.Logged -= OnLogged;

    private void OnLogged(LogEntry _) => Interlocked.Increment(ref logged);

    private void Build()
    {
        var canvasRect = (RectTransform)SceneObject.Create<RectTransform>("LogViewer").Transform;
        canvasRect.SetParent(Transform, false);
        Canvas canvas = canvasRect.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        panel = canvasRect.SceneObject;

        var backRect = (RectTransform)SceneObject.Create<RectTransform>("Back").Transform;
        backRect.SetParent(canvasRect, false);
        Stretch(backRect);
        Image back = backRect.SceneObject.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.78f);
        back.RaycastTarget = false;

        var textRect = (RectTransform)SceneObject.Create<RectTransform>("Lines").Transform;
        textRect.SetParent(canvasRect, false);
        Stretch(textRect);
        textRect.OffsetMin = new Vector2(8, 8);
        textRect.OffsetMax = new Vector2(-8, -8);
        text = textRect.SceneObject.AddComponent<Text>();
        text.FontSize = 14;
        text.Alignment = TextAnchor.LowerLeft;
        text.RaycastTarget = false;
        text.Color = Color.White;
        panel.SetActive(false);
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    protected override void Update()
    {
        if (panel == null)
            return;
        if (Input.GetKeyDown(KeyCode.F1))
        {
            bool show = !panel!.ActiveSelf && StoredSettings.GetInt(SettingKey) == 1;
            panel.SetActive(show);
            shownAt = -1;
        }
        if (!panel!.ActiveSelf)
            return;
        if (StoredSettings.GetInt(SettingKey) != 1)
        {
            panel.SetActive(false);
            return;
        }
        for (int k = 0; k < 4; k++)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1 + k))
            {
                minimum = (LogLevel)k;
                shownAt = -1;
            }
        }
        int now = Volatile.Read(ref logged);
        if (now != shownAt)
        {
            shownAt = now;
            text!.Value = Render(EngineLog.Recent(), minimum);
        }
    }

    /// <summary>The most recent lines at or above <paramref name="minimum"/>, oldest first.</summary>
    public static string Render(IReadOnlyList<LogEntry> entries, LogLevel minimum)
    {
        var picked = new List<LogEntry>(ShownLines);
        for (int i = entries.Count - 1; i >= 0 && picked.Count < ShownLines; i--)
        {
            if (entries[i].Level >= minimum)
                picked.Add(entries[i]);
        }
        var sb = new StringBuilder();
        sb.Append("<color=#FFD040>log ≥ ").Append(minimum).Append(" (1-4 filter, F1 hide)</color>");
        for (int i = picked.Count - 1; i >= 0; i--)
        {
            LogEntry e = picked[i];
            string colour = e.Level switch
            {
                LogLevel.Info => "#DDDDDD",
                LogLevel.Warning => "#FFD040",
                _ => "#FF6060",
            };
            string line = e.Message.Length > 200 ? e.Message[..200] + "…" : e.Message;
            sb.Append('\n').Append("<color=").Append(colour).Append('>')
              .Append('[').Append(e.Frame).Append("] ").Append(line.Replace('\n', ' ').Replace("<", "‹"))
              .Append("</color>");
        }
        return sb.ToString();
    }
}

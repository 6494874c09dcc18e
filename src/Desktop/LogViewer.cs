using System.Numerics;
using System.Text;
using Velk.Engine;

namespace Velk.Desktop;

/// <summary>
/// The in-game log viewer: while the stored setting "Reporter_msglog" is 1 (the hot-fix host
/// writes it from its debug switch: --debug), F1 shows the engine log's recent lines over the game; 1 shows every level, 2 warnings and worse, 3 errors and
/// exceptions, 4 exceptions only. The text is rebuilt only when it is shown and the log moved on.
/// </summary>
[NotContentComponent]
public sealed class LogViewer : Behaviour
{
    public const string SettingKey = "Reporter_msglog";
    private const int ShownLines = 40;
    private const int MaxLineLength = 200;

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
        backRect.StretchToParent();
        Image back = backRect.SceneObject.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.78f);
        back.RaycastTarget = false;

        var textRect = (RectTransform)SceneObject.Create<RectTransform>("Lines").Transform;
        textRect.SetParent(canvasRect, false);
        textRect.StretchToParent();
        textRect.OffsetMin = new Vector2(8, 8);
        textRect.OffsetMax = new Vector2(-8, -8);
        text = textRect.SceneObject.AddComponent<Text>();
        text.FontSize = 14;
        text.Alignment = TextAnchor.LowerLeft;
        text.RaycastTarget = false;
        text.Color = Color.White;
        panel.SetActive(false);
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

    /// <summary>The most recent lines at or above <paramref name="minimum"/>, oldest first, their own rich-text tags drawn.</summary>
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
            sb.Append('\n').Append("<color=").Append(colour).Append(">[").Append(e.Frame).Append("] </color>");
            AppendDrawn(sb, e.Message, colour);
        }
        return sb.ToString();
    }

    // The message's tags are drawn, but rebuilt from the runs the text component would draw: a
    // stray or unclosed tag in one line cannot reach the next, and a literal "<" left in the
    // text cannot start a tag.
    private static readonly Color32 LevelColour = new(1, 2, 3, 0);
    private static char[] visible = new char[256];
    private static readonly List<TextRun> Runs = new();

    private static void AppendDrawn(StringBuilder sb, string message, string levelColour)
    {
        int count = RichText.Parse(message, LevelColour, 0, rich: true, ref visible, Runs);
        int left = MaxLineLength;
        foreach (TextRun run in Runs)
        {
            if (left <= 0)
                break;
            int length = Math.Min(run.Length, left);
            left -= length;
            sb.Append("<color=").Append(run.Color == LevelColour ? levelColour : Html(run.Color)).Append('>');
            if (run.Bold)
                sb.Append("<b>");
            if (run.Italic)
                sb.Append("<i>");
            foreach (char c in visible.AsSpan(run.Start, length))
                sb.Append(c switch { '\n' or '\r' => ' ', '<' => '‹', _ => c });
            if (run.Italic)
                sb.Append("</i>");
            if (run.Bold)
                sb.Append("</b>");
            sb.Append("</color>");
        }
        if (count > MaxLineLength)
            sb.Append('…');
    }

    private static string Html(Color32 c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
}

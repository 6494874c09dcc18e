using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;

namespace HotFix_Morvel.UI;

/// <summary>
/// The chapters and their levels from the level table, one chapter open at a time: its levels
/// show their preview images, loaded when the chapter opens and given back when it closes.
/// A level is open once the one before it is done. Choosing one shows it on its chapter's map.
/// </summary>
public sealed class LevelSelectScreen : GameScreen
{
    private const float HeaderHeight = 130;
    private const float RowHeight = 190;

    private readonly List<string> previews = new();
    private int openChapter;
    private RectTransform content = null!;

    public LevelSelectScreen(int openChapter = 0)
    {
        this.openChapter = openChapter;
    }

    public override string UIPath => "LevelSelect";

    public static bool IsUnlocked(LevelRow level) =>
        level.Id == GameTables.Levels[0].Id || Main.Progress.IsDone(GameTables.Levels.Last(l => l.Id < level.Id).Id);

    public override async CTask Build()
    {
        Ui.Button(Window, "Back", () => Screens.Show(new MainMenuScreen()));
        content = Ui.Part<RectTransform>(Window, "List/Viewport/Content");
        if (openChapter == 0)
            openChapter = GameTables.Levels.LastOrDefault(IsUnlocked)?.Chapter ?? 1;
        await Fill();
    }

    public override void Release() => ReleasePreviews();

    private async CTask Fill()
    {
        ReleasePreviews();
        for (int i = content.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(content.GetChild(i).SceneObject);
        float y = 0;
        for (int chapter = 1; chapter <= GameTables.Chapters; chapter++)
        {
            int c = chapter;
            RectTransform header = Ui.Rect(content, "Chapter" + c, new Vector2(0.5f, 1), new Vector2(0, -y - HeaderHeight / 2), new Vector2(1000, HeaderHeight - 16));
            string name = Lang.Language.Format("chapter", c, Lang.Language.Text("chapter_" + c));
            Ui.ButtonOf(header, c == openChapter ? Ui.Gold : new Color(0.3f, 0.36f, 0.48f), null, null, (c == openChapter ? "▼ " : "▶ ") + name, 54,
                c == openChapter ? Ui.Ink : Color.White, () => Toggle(c));
            y += HeaderHeight;
            if (c != openChapter)
                continue;
            foreach (LevelRow level in GameTables.LevelsOf(c))
            {
                await AddRow(level, y);
                y += RowHeight;
            }
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, y + 40);
    }

    private async CTask AddRow(LevelRow level, float y)
    {
        bool unlocked = IsUnlocked(level);
        RectTransform row = Ui.Rect(content, "Level" + level.Id, new Vector2(0.5f, 1), new Vector2(0, -y - RowHeight / 2), new Vector2(940, RowHeight - 20));
        LevelRow chosen = level;
        Ui.ButtonOf(row, unlocked ? Ui.Paper : new Color(0.6f, 0.62f, 0.66f), null, null, "", 10, Ui.Ink,
            () => { if (unlocked) Screens.Show(new MapScreen(chosen.Id)); });
        string preview = "Chapter" + level.Chapter + "/Preview" + level.Idx;
        Texture2D? texture = await Mgr.Assetbundle.LoadTexture(preview);
        previews.Add(preview);
        RawImage image = Ui.Rect(row, "Preview", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 150)).SceneObject.AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
        Ui.Label(Ui.Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(440, 0), new Vector2(520, 100)),
            Lang.Language.Format("level", level.Chapter + "-" + level.Idx), 56, Ui.Ink, TextAnchor.MiddleLeft);
        int stars = Main.Progress.Stars.GetValueOrDefault(level.Id);
        string state = !unlocked ? Lang.Language.Text("locked") : new string('★', stars) + new string('☆', 3 - stars);
        Ui.Label(Ui.Rect(row, "State", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(240, 100)), state, 52, unlocked ? Ui.Gold : Ui.Ink);
    }

    private void Toggle(int chapter)
    {
        openChapter = openChapter == chapter ? -1 : chapter;
        Fill().Run();
    }

    private void ReleasePreviews()
    {
        foreach (string preview in previews)
            Mgr.Assetbundle.UnloadDelay("Textures/" + preview + ".png", Screens.UnloadDelaySeconds, 1);
        previews.Clear();
    }
}

using System.Numerics;
using TreeMenuSpace;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;

namespace HotFix_Morvel.UI;

/// <summary>
/// The level select: the shell's tree menu of the parts, chapters and levels of the tables. The
/// chapter of the level to play next is open, the others closed; a tap on a chapter row opens or
/// closes it. The levels of the visible chapters show their preview images, loaded when they come
/// into view and given back when they leave it. A level is open once the one before it is done;
/// choosing one shows it on its chapter's map.
/// </summary>
public sealed class LevelSelectScreen : GameScreen
{
    /// <summary>Row height in canvas units (the template's row is a little lower, leaving a gap).</summary>
    public const float RowHeight = 130;

    /// <summary>Rows the tree menu copies a frame while the screen is built: about the rows in view.</summary>
    public const int RowsPerFrame = 24;

    // Node ids: a level's own id (1..), so the tree menu's selection is the level; parts, chapters
    // and the root in ranges of their own that no level reaches.
    private const int ChapterIds = 100_000;
    private const int PartIds = 200_000;
    private const int RootId = 300_000;

    private static readonly Color ChapterColor = new(0.3f, 0.36f, 0.48f);
    private static readonly Color PartColor = new(0.2f, 0.25f, 0.34f);
    private static readonly Color LockedColor = new(0.72f, 0.74f, 0.78f);
    private static readonly Color LockedChapterColor = new(0.2f, 0.22f, 0.27f);
    private static readonly Color LockedText = new(0.8f, 0.83f, 0.88f);
    private static readonly Color StarColor = new(1f, 0.84f, 0.37f);

    private readonly Dictionary<int, NodeData> chapterNodes = new();
    private readonly Dictionary<int, List<string>> loadedPreviews = new();
    private readonly int openChapter;
    private TreeMenu menu = null!;
    private RectTransform content = null!;
    private Text status = null!;
    private bool released;

    public LevelSelectScreen(int openChapter = 0)
    {
        this.openChapter = openChapter;
    }

    public override string UIPath => "LevelSelect";

    public static bool IsUnlocked(LevelRow level) =>
        level.Id == GameTables.Levels[0].Id || Main.Progress.IsDone(GameTables.Levels.Last(l => l.Id < level.Id).Id);

    /// <summary>The stars the player has won in the levels of a chapter.</summary>
    public static int ChapterStars(int chapter) => GameTables.LevelsOf(chapter).Sum(l => Main.Progress.Stars.GetValueOrDefault(l.Id));

    /// <summary>The level the player would play next: the last one open.</summary>
    public static LevelRow NextToPlay => GameTables.Levels.LastOrDefault(IsUnlocked) ?? GameTables.Levels[0];

    public override async CTask Build()
    {
        Ui.Button(Window, "Back", () => Screens.Show(new MainMenuScreen()));
        content = Ui.Part<RectTransform>(Window, "List/Viewport/Content");
        menu = Ui.Part<TreeMenu>(Window, "List/Viewport/Content/Tree");
        status = Ui.Part<Text>(Window, "Status");
        int open = openChapter > 0 ? openChapter : NextToPlay.Chapter;
        NodeData root = BuildTree(open);
        // Numbered first, so the list has its height and scroll before the rows come.
        menu.rootNode = root;
        menu.RefreshPos();
        Layout();
        ScrollTo(chapterNodes[open]);
        // Copying all 91 rows in one frame takes longer than a frame: the rows in view come
        // first, the closed chapters' in the next frames.
        await menu.InitOverFrames(root, 0, RowsPerFrame, Style);
        // Set after the build: a selection it makes must not leave the screen.
        menu.SelectNode = Choose;
        await SyncPreviews();
    }

    public override void Release()
    {
        released = true;
        foreach (List<string> previews in loadedPreviews.Values)
            GiveBack(previews);
        loadedPreviews.Clear();
    }

    private NodeData BuildTree(int open)
    {
        var root = new NodeData(RootId, Lang.Language.Text("all_chapters")) { widthPos = RowHeight };
        foreach (ChapterRow chapter in GameTables.ChapterRows)
        {
            NodeData part = root.GetChildNode(PartIds + chapter.Part, Lang.Language.Text("part_" + chapter.Part));
            part.widthPos = RowHeight;
            NodeData node = part.GetChildNode(ChapterIds + chapter.Id, Lang.Language.Format("chapter", chapter.Id, Lang.Language.Text("chapter_" + chapter.Id)));
            node.widthPos = RowHeight;
            node.NodeIsOpen = chapter.Id == open;
            chapterNodes[chapter.Id] = node;
            foreach (LevelRow level in GameTables.LevelsOf(chapter.Id))
                node.GetChildNode(level.Id, Lang.Language.Format("level", level.Chapter + "-" + level.Idx)).widthPos = RowHeight;
        }
        return root;
    }

    /// <summary>Names the row for scripts and tests, colours it by depth and state, and lets a tap on a whole branch row open or close it.</summary>
    private void Style(NodeUI row)
    {
        NodeData node = row.Data!;
        Image background = row.GetComponent<Image>()!;
        Text name = row.textName!;
        Text state = Ui.Part<Text>(row.SceneObject, "State");
        if (node.NodeDatas.Count > 0)
        {
            row.SceneObject.Name = node.id == RootId ? "All" : node.id >= PartIds ? "Part" + (node.id - PartIds) : "Chapter" + (node.id - ChapterIds);
            background.Color = node.id >= PartIds ? PartColor : ChapterColor;
            name.Color = Color.White;
            state.Value = "";
            if (node.id < PartIds)
            {
                // A chapter shows its lock, or the stars won in it out of all it offers.
                int chapter = node.id - ChapterIds;
                bool open = IsUnlocked(GameTables.LevelsOf(chapter).First());
                state.Value = open ? "★ " + ChapterStars(chapter) + "/" + 3 * GameTables.LevelsOf(chapter).Count() : Lang.Language.Text("locked");
                state.Color = open ? StarColor : LockedText;
                if (!open)
                    background.Color = LockedChapterColor;
            }
            row.GetComponent<Button>()!.OnClick.AddListener(() => Toggle(row));
            row.BtnOnClick = r => Toggle(r, fromArrow: true);
            return;
        }
        LevelRow level = GameTables.Level(node.id);
        row.SceneObject.Name = "Level" + level.Id;
        bool unlocked = IsUnlocked(level);
        background.Color = !unlocked ? LockedColor : level.Id == NextToPlay.Id ? Ui.Gold : Ui.Paper;
        int stars = Main.Progress.Stars.GetValueOrDefault(level.Id);
        state.Value = !unlocked ? Lang.Language.Text("locked") : new string('★', stars) + new string('☆', 3 - stars);
        state.Color = Ui.Ink;
        name.Color = Ui.Ink;
        Ui.Part<RectTransform>(row.SceneObject, "Preview").SceneObject.SetActive(true);
    }

    private void Choose(int levelId)
    {
        LevelRow level = GameTables.Level(levelId);
        if (!IsUnlocked(level))
        {
            status.Value = Lang.Language.Text("locked_hint");
            return;
        }
        Audio.GameAudio.Play("Click");
        Screens.Show(new MapScreen(levelId));
    }

    /// <summary>
    /// Opens or closes a branch. The row's arrow comes through the tree menu's own handler (which
    /// turns the arrow afterwards); a tap anywhere else on the row goes through the same path.
    /// </summary>
    private void Toggle(NodeUI row, bool fromArrow = false)
    {
        if (released || Screens.IsChanging)
            return;
        if (!fromArrow)
        {
            row.OnClickBtn();
            return;
        }
        Audio.GameAudio.Play("Click");
        menu.ClickTreeItem(row);
        Layout();
        SyncPreviews().Run();
    }

    /// <summary>The list is as tall as its visible rows.</summary>
    private void Layout()
    {
        int rows = menu.rootNode is null ? 0 : LastRow(menu.rootNode);
        content.SizeDelta = new Vector2(content.SizeDelta.X, rows * RowHeight + 40);
    }

    private static int LastRow(NodeData node)
    {
        int last = node.LevelY;
        foreach (NodeData child in node.NodeDatas)
            last = Math.Max(last, LastRow(child));
        return last;
    }

    private void ScrollTo(NodeData node)
    {
        float viewHeight = ((RectTransform)content.Parent!).Rect.Height;
        // The row above the chapter's (its part) stays in view.
        float y = Math.Clamp((node.LevelY - 2) * RowHeight, 0, Math.Max(0, content.SizeDelta.Y - viewHeight));
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }

    /// <summary>
    /// Loads the previews of the chapters whose levels are in view and gives back those of the
    /// chapters that left it. Each chapter's list holds what has loaded so far; a chapter closed
    /// (or the screen left) while its previews load gets a new list or none, and the old load
    /// gives back what it then receives.
    /// </summary>
    private async CTask SyncPreviews()
    {
        foreach ((int chapter, NodeData node) in chapterNodes)
        {
            if (!InView(node) && loadedPreviews.Remove(chapter, out List<string>? gone))
                GiveBack(gone);
        }
        foreach ((int chapter, NodeData node) in chapterNodes)
        {
            if (!InView(node) || loadedPreviews.ContainsKey(chapter))
                continue;
            var loaded = new List<string>();
            loadedPreviews[chapter] = loaded;
            // The chapter's previews load side by side: one after the other they took a frame or more each.
            List<LevelRow> levels = [.. GameTables.LevelsOf(chapter)];
            List<string> previews = levels.ConvertAll(level => "Chapter" + chapter + "/Preview" + level.Idx);
            Texture2D?[] textures = await RoutineBase.WaitForAll(previews.ConvertAll(Mgr.Assetbundle.LoadTexture));
            if (released || !ReferenceEquals(loadedPreviews.GetValueOrDefault(chapter), loaded))
            {
                GiveBack(previews);
                continue;
            }
            loaded.AddRange(previews);
            for (int i = 0; i < levels.Count; i++)
            {
                NodeUI? row = menu.nodeUIs.FirstOrDefault(r => r.Data?.id == levels[i].Id);
                if (row != null)
                    Ui.Part<RawImage>(row.SceneObject, "Preview").Texture = textures[i];
            }
        }
    }

    private static bool InView(NodeData chapter) => chapter.NodeIsOpen && chapter.LevelY > 0;

    private static void GiveBack(IEnumerable<string> previews)
    {
        foreach (string preview in previews)
            Mgr.Assetbundle.UnloadDelay("Textures/" + preview + ".png", Screens.UnloadDelaySeconds, 1);
    }
}

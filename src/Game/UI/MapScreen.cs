using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;

namespace HotFix_Morvel.UI;

/// <summary>
/// A chapter's map in a scroll view: the road with one button per level, soldiers walking it back
/// and forth, and the view brought to the chosen level, which pulses until the player starts it.
/// </summary>
public sealed class MapScreen : GameScreen
{
    /// <summary>The map art's size in canvas units (1024 x 2048 pixels, widened to the 1080 reference).</summary>
    public static readonly Vector2 MapSize = new(1080, 2160);

    private const float LookAtSeconds = 0.6f;
    private const float FrameSeconds = 0.15f;

    private readonly int levelId;
    private readonly List<(Image Image, Sprite?[] Frames, RectTransform Rect)> walkers = new();
    private RectTransform? pulsing;
    private string mapTexture = "";
    private string soldierAtlas = "";
    private float frameClock;
    private int frame;

    public MapScreen(int levelId)
    {
        this.levelId = levelId;
    }

    public override string UIPath => "Map";

    public override async CTask Build()
    {
        LevelRow chosen = GameTables.Level(levelId);
        Ui.Part<Text>(Window, "Title").Value = Lang.Language.Format("chapter", chosen.Chapter, Lang.Language.Text("chapter_" + chosen.Chapter));
        Ui.Button(Window, "Back", () => Screens.Show(new LevelSelectScreen(chosen.Chapter)));
        Ui.Button(Window, "Start", () => Screens.Show(new LevelScreen(levelId)));
        Ui.Part<Text>(Window, "Start/Label").Value = Lang.Language.Text("start") + "  " + Lang.Language.Format("level", chosen.Chapter + "-" + chosen.Idx);

        RectTransform content = Ui.Part<RectTransform>(Window, "View/Viewport/Content");
        content.SizeDelta = new Vector2(content.SizeDelta.X, MapSize.Y);
        mapTexture = "Chapter" + chosen.Chapter + "/Map";
        Ui.Part<RawImage>(Window, "View/Viewport/Content/Map").Texture = await Mgr.Assetbundle.LoadTexture(mapTexture);

        RectTransform? chosenNode = null;
        var road = new List<Vector3>();
        foreach (LevelRow level in GameTables.LevelsOf(chosen.Chapter))
        {
            var at = new Vector2((float)level.MapX * MapSize.X, -(float)level.MapY * MapSize.Y);
            road.Add(new Vector3(at, 0));
            bool unlocked = LevelSelectScreen.IsUnlocked(level);
            RectTransform node = Ui.Rect(content, "Node" + level.Id, new Vector2(0, 1), at, new Vector2(130, 130));
            LevelRow target = level;
            Ui.ButtonOf(node, level.Id == levelId ? Ui.Gold : unlocked ? Ui.Paper : new Color(0.5f, 0.5f, 0.55f), null, null, level.Idx.ToString(System.Globalization.CultureInfo.InvariantCulture),
                56, Ui.Ink, () => { if (unlocked && target.Id != levelId) Screens.Show(new MapScreen(target.Id)); });
            if (level.Id == levelId)
                chosenNode = node;
        }

        soldierAtlas = "Soldier" + chosen.Soldier;
        SpriteAtlas? soldiers = await Mgr.Assetbundle.LoadSpriteAtlas(soldierAtlas);
        Sprite?[] frames = [.. Enumerable.Range(0, 4).Select(i => soldiers?.GetSprite("walk_down_" + i))];
        for (int i = 0; i < 3; i++)
        {
            RectTransform walker = Ui.Rect(content, "Soldier" + i, new Vector2(0, 1), new Vector2(road[0].X, road[0].Y), new Vector2(96, 96));
            Image image = Ui.Image(walker, Color.White, frames[0]);
            image.RaycastTarget = false;
            Vector3[] path = [.. (i % 2 == 0 ? road : Enumerable.Reverse(road))];
            walker.TweenLocalPath(path, 14 + i * 4).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetDelay(i * 2.5f);
            walkers.Add((image, frames, walker));
        }

        if (chosenNode != null)
        {
            LookAt(content, chosenNode);
            pulsing = chosenNode;
        }
    }

    public override void Tick(float deltaTime)
    {
        frameClock += deltaTime;
        if (frameClock < FrameSeconds)
            return;
        frameClock = 0;
        frame = (frame + 1) % 4;
        foreach ((Image image, Sprite?[] frames, RectTransform _) in walkers)
            image.Sprite = frames[frame];
    }

    public override void Release()
    {
        foreach ((Image _, Sprite?[] _, RectTransform rect) in walkers)
            rect.KillTweens();
        pulsing?.KillTweens();
        Mgr.Assetbundle.UnloadDelay("Textures/" + mapTexture + ".png", Screens.UnloadDelaySeconds, 1);
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + soldierAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
    }

    /// <summary>Scrolls the map so the node is in the middle of the view and makes it pulse.</summary>
    private static void LookAt(RectTransform content, RectTransform node)
    {
        var viewport = (RectTransform)content.Parent!;
        float viewHeight = viewport.Rect.Height;
        float y = Math.Clamp(-node.AnchoredPosition.Y - viewHeight / 2, 0, Math.Max(0, MapSize.Y - viewHeight));
        content.TweenAnchorPos(new Vector2(content.AnchoredPosition.X, y), LookAtSeconds).SetEase(Ease.OutQuad);
        node.TweenScale(1.25f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }
}

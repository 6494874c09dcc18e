using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;

namespace HotFix_Morvel.UI;

/// <summary>
/// A chapter's map in the shell's map view (<c>MapScrollRect</c> with <c>MapPinchZoom</c>): the
/// road with one button per level and soldiers walking stretches of it (<c>PathGim</c> with a
/// sprite and its animator: four diagonal walks and the idles). The view zooms onto the chosen
/// level; a tap on another open level chooses that one, a tap on the ground zooms back out, after
/// which the map drags and zooms freely.
/// </summary>
public sealed class MapScreen : GameScreen
{
    /// <summary>The map art's size in canvas units (1024 x 2048 pixels, widened to the 1080 reference).</summary>
    public static readonly Vector2 MapSize = new(1080, 2160);

    public const int Walkers = 3;

    /// <summary>The soldier sprites' scale under the canvas: a 64-pixel frame (100 pixels a unit) shows about 110 units tall.</summary>
    private const float SoldierScale = 170;

    /// <summary>Above the canvas the map lies in, below the bars (their own canvases at order 2).</summary>
    private const int SoldierOrder = 1;

    private const string CommonAtlas = "Common";

    private static readonly Color DoneColor = new(0.55f, 0.82f, 0.48f);

    private readonly List<(PathGim Walker, SpriteRenderer Sprite)> walkers = new();
    private readonly Dictionary<int, RectTransform> nodes = new();
    private int levelId;
    private MapScrollRect map = null!;
    private RawImage ground = null!;
    private Text startLabel = null!;
    private string mapTexture = "";
    private string soldierAtlas = "";
    private float shownAlpha = -1;
    private bool commonLoaded;

    public MapScreen(int levelId)
    {
        this.levelId = levelId;
    }

    public override string UIPath => "Map";

    /// <summary>The level the Start button plays.</summary>
    public int ChosenLevel => levelId;

    public override async CTask Build()
    {
        // The bars draw over the soldiers in canvases of their own. They come disabled: the window
        // spends a frame as a root object before it is placed, and a root canvas would be stretched
        // over the screen then.
        Ui.Part<Canvas>(Window, "TopBar").Enabled = true;
        Ui.Part<Canvas>(Window, "BottomBar").Enabled = true;
        LevelRow chosen = GameTables.Level(levelId);
        Ui.Part<Text>(Window, "TopBar/Title").Value = Lang.Language.Format("chapter", chosen.Chapter, Lang.Language.Text("chapter_" + chosen.Chapter));
        Ui.Button(Window, "TopBar/Back", () => Screens.Show(new LevelSelectScreen(chosen.Chapter)));
        Ui.Button(Window, "BottomBar/Start", () => Screens.Show(new LevelScreen(levelId)));
        startLabel = Ui.Part<Text>(Window, "BottomBar/Start/Label");
        map = Ui.Part<MapScrollRect>(Window, "View");
        ground = Ui.Part<RawImage>(Window, "View/Content/Ground");
        Ui.Button(Window, "View/Content/Ground", ZoomOut);
        mapTexture = "Chapter" + chosen.Chapter + "/Map";
        ground.Texture = await Mgr.Assetbundle.LoadTexture(mapTexture);

        SpriteAtlas? common = await Mgr.Assetbundle.LoadSpriteAtlas(CommonAtlas);
        commonLoaded = true;
        Sprite? nodeSprite = common?.GetSprite("button");
        var road = new List<Vector3>();
        Transform nodeParent = Ui.Part<RectTransform>(Window, "View/Content/Nodes");
        foreach (LevelRow level in GameTables.LevelsOf(chosen.Chapter))
        {
            var at = new Vector2((float)level.MapX * MapSize.X, -(float)level.MapY * MapSize.Y);
            road.Add(new Vector3(at, 0));
            RectTransform node = Ui.Rect(nodeParent, "Node" + level.Id, new Vector2(0, 1), at, new Vector2(130, 130));
            LevelRow target = level;
            Ui.ButtonOf(node, Ui.Paper, nodeSprite, null, level.Idx.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, Ui.Ink, () => Choose(target));
            if (Main.Progress.Stars.GetValueOrDefault(level.Id) is int stars and > 0)
            {
                // A finished level wears its stars under its button.
                RectTransform badge = Ui.Rect(node, "Stars", new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(170, 54));
                Ui.Image(badge, new Color(0.12f, 0.16f, 0.23f, 0.85f), nodeSprite, sliced: nodeSprite != null).RaycastTarget = false;
                Ui.Label(Ui.Fill(badge, "Label"), new string('★', stars) + new string('☆', 3 - stars), 40, new Color(1f, 0.84f, 0.37f));
            }
            nodes[level.Id] = node;
        }
        ShowChosen();

        soldierAtlas = "Soldier" + chosen.Soldier;
        SpriteAtlas? soldiers = await Mgr.Assetbundle.LoadSpriteAtlas(soldierAtlas);
        if (soldiers != null && road.Count >= 2)
            AddWalkers(soldiers, road);

        // The window's layout is placed in the next draw; the look-at reads world positions.
        await RoutineBase.WaitForNextFrame();
        map.LookAt(nodes[levelId]);
    }

    public override void Tick(float deltaTime)
    {
        // Sprites are not graphics of the canvas: they follow the window's fade by hand.
        float alpha = ground.Color.A;
        if (alpha == shownAlpha)
            return;
        shownAlpha = alpha;
        foreach ((PathGim _, SpriteRenderer sprite) in walkers)
            sprite.Color = new Color(1, 1, 1, alpha);
    }

    public override void Release()
    {
        foreach ((PathGim walker, SpriteRenderer _) in walkers)
            walker.tween?.Kill();
        foreach (RectTransform node in nodes.Values)
            node.KillTweens();
        Mgr.Assetbundle.UnloadDelay("Textures/" + mapTexture + ".png", Screens.UnloadDelaySeconds, 1);
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + soldierAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
        if (commonLoaded)
            Mgr.Assetbundle.UnloadDelay("UIAtlas/" + CommonAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
    }

    /// <summary>
    /// Three soldiers on overlapping stretches of the road; the first and the last idle at the ends
    /// of their stretch, the middle one turns at once.
    /// </summary>
    private void AddWalkers(SpriteAtlas atlas, List<Vector3> road)
    {
        List<AnimatorState> states =
        [
            State(atlas, "walk_down_left", 0),
            State(atlas, "walk_up_right", 1),
            State(atlas, "idle_down_left", 2),
            State(atlas, "idle_up_right", 3),
        ];
        Transform parent = Ui.Part<RectTransform>(Window, "View/Content/Walkers");
        int stretch = Math.Max(2, road.Count / 2 + 1);
        for (int i = 0; i < Walkers; i++)
        {
            int from = Math.Min(i * (road.Count - stretch) / Math.Max(1, Walkers - 1), road.Count - stretch);
            Vector3[] path = [.. road.GetRange(from, stretch)];
            if (i % 2 == 1)
                Array.Reverse(path);
            var soldier = new SceneObject("Soldier" + i);
            soldier.Transform.SetParent(parent, false);
            soldier.Transform.LocalPosition = path[0];
            soldier.Transform.LocalScale = new Vector3(SoldierScale, SoldierScale, 1);
            SpriteRenderer sprite = soldier.AddComponent<SpriteRenderer>();
            sprite.SortingOrder = SoldierOrder;
            // Hidden with the window until it fades in (Tick follows the fade from then on).
            sprite.Color = new Color(1, 1, 1, 0);
            sprite.Sprite = states[0].Frames.Length > 0 ? states[0].Frames[0] : null;
            Animator animator = soldier.AddComponent<Animator>();
            animator.States = states;
            PathGim walker = soldier.AddComponent<PathGim>();
            walker.SetData(false, path, 9 + i * 3, i == 1 ? MoveType.Back : MoveType.Wait, Directions(path));
            walker.SetAni(soldier.Transform);
            walkers.Add((walker, sprite));
        }
    }

    private static AnimatorState State(SpriteAtlas atlas, string clip, int move) => new()
    {
        Name = clip,
        Parameter = "Move",
        Value = move,
        Frames = [.. Enumerable.Range(0, 4).Select(i => atlas.GetSprite(clip + "_" + i)).OfType<Sprite>()],
        FramesPerSecond = move < 2 ? 8 : 3,
        Loop = true,
    };

    /// <summary>The diagonal each segment of the path runs in (canvas y grows upwards).</summary>
    public static AniType[] Directions(IReadOnlyList<Vector3> path)
    {
        var directions = new AniType[Math.Max(0, path.Count - 1)];
        for (int i = 0; i < directions.Length; i++)
        {
            Vector3 d = path[i + 1] - path[i];
            directions[i] = (d.X < 0, d.Y > 0) switch
            {
                (true, false) => AniType.LeftDown,
                (true, true) => AniType.LeftUp,
                (false, false) => AniType.RightDown,
                (false, true) => AniType.RightUp,
            };
        }
        return directions;
    }

    /// <summary>A tap on a level: an open one other than the chosen becomes the chosen and the view zooms onto it; the chosen one zooms in or out.</summary>
    private void Choose(LevelRow level)
    {
        if (!LevelSelectScreen.IsUnlocked(level))
            return;
        if (level.Id == levelId)
        {
            if (map.IsLookAt)
                map.UnLookAt();
            else
                map.LookAt(nodes[levelId]);
            return;
        }
        levelId = level.Id;
        ShowChosen();
        if (map.IsLookAt)
        {
            // Moving from one level to the next keeps the view's way back to where the player left it.
            (Vector3 position, Vector3 scale) = (map.LookAtBeforeConnetPos, map.LookAtBeforeConnetScale);
            map.LookAt(nodes[levelId]);
            (map.LookAtBeforeConnetPos, map.LookAtBeforeConnetScale) = (position, scale);
        }
        else
        {
            map.LookAt(nodes[levelId]);
        }
        CLog.Event("map: level " + levelId + " chosen");
    }

    private void ZoomOut()
    {
        if (map.IsLookAt)
            map.UnLookAt();
    }

    private void ShowChosen()
    {
        LevelRow chosen = GameTables.Level(levelId);
        startLabel.Value = Lang.Language.Text("start") + "  " + Lang.Language.Format("level", chosen.Chapter + "-" + chosen.Idx);
        foreach ((int id, RectTransform node) in nodes)
        {
            LevelRow level = GameTables.Level(id);
            node.KillTweens();
            node.LocalScale = Vector3.One;
            node.SceneObject.GetComponent<Image>()!.Color = id == levelId ? Ui.Gold : Main.Progress.IsDone(id) ? DoneColor : LevelSelectScreen.IsUnlocked(level) ? Ui.Paper : new Color(0.5f, 0.5f, 0.55f);
        }
        nodes[levelId].TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }
}

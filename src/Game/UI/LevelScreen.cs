/*
 * Runs one level from loading to result panel, driven by a state that starts as Guide and lets the
 * clocks and soldiers move only in Playing. Build must finish first: it reads the level's row and
 * rules, loads its images and sounds and fills the spawn queue. Tick then spawns soldiers and
 * walks them down the road, handing those that arrive to AtGate, while taps and the sword go to
 * Defeat. Both raise counters whose sum, compared with the total, decides when End runs. Release
 * reports an unfinished level as quit and schedules the unloading of what Build loaded.
 */
using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;
using HotFix_Morvel.Play;

namespace HotFix_Morvel.UI;

/// <summary>
/// A level: soldiers of the level's waves enter the field at its top edge, below the top bar, and
/// walk the chapter's road down to the gate; a tap defeats one. Deal with them all before the
/// time runs out to win (those that got through the gate count as gone); each soldier at the gate
/// costs a life and with none left the level is lost.
/// Speed, count, waves and the time are the level row's, so they rise over a chapter. The items
/// the player owns show in the gate bar: the sword is tapped, the shield and the herb act by
/// themselves. A hit bursts, a lost life flashes the screen red and shakes the hearts, the last
/// seconds turn the timer red. Pause stops everything until Continue; the result panel shows the
/// stars and counts the coins up, and offers the next level or another try.
/// </summary>
public sealed class LevelScreen : GameScreen
{
    public const int GuideId = 1;

    /// <summary>A soldier's size in canvas units.</summary>
    public const float SoldierSize = 170;

    /// <summary>The field height of a soldier's middle when it reaches the gate's door.</summary>
    public const float GateReach = 40;

    /// <summary>From this many seconds left the timer warns.</summary>
    public const int LastSeconds = 5;

    /// <summary>
    /// Added to the row's spawn interval when the next soldier belongs to a new wave.
    /// </summary>
    private const float WavePause = 1.5f;
    private const float FrameSeconds = 0.15f;
    private const float FlashSeconds = 0.4f;
    private const float CountUpSeconds = 1f;
    /// <summary>
    /// The road is laid from piece 0 to piece 40 inclusive, so each layer has 41 pieces.
    /// </summary>
    private const int RoadPieces = 40;

    private static readonly Color WarnColor = new(1f, 0.3f, 0.3f);
    private static readonly Color LostColor = new(0.88f, 0.12f, 0.19f, 0.45f);
    private static readonly Color BlockColor = new(0.3f, 0.6f, 1f, 0.35f);

    private readonly int levelId;
    /// <summary>
    /// Kept in spawn order. All soldiers walk at one speed, so index 0 is the one nearest the gate,
    /// which UseSword relies on.
    /// </summary>
    private readonly List<(RectTransform Rect, Image Image)> enemies = new();
    /// <summary>
    /// Soldiers still to come. Its count against the total also gives Spawn the number of the next
    /// one.
    /// </summary>
    private readonly Queue<int> spawnQueue = new();
    /// <summary>
    /// Holds a slot only for uses that some item in the table has; TryUse takes a missing slot as
    /// nothing to spend.
    /// </summary>
    private readonly Dictionary<ItemUse, (ItemRow Item, Image Icon, Text Count)> itemSlots = new();
    private LevelRow level = null!;
    private LevelRules rules = null!;
    private RectTransform field = null!;
    private RectTransform effects = null!;
    private Image flash = null!;
    private Sprite?[] walkFrames = [];
    private Sprite? blob;
    private Sprite? star;
    private Text timeText = null!;
    private Text progressText = null!;
    private Text livesText = null!;
    private Text rewardText = null!;
    /// <summary>
    /// The three asset names are kept as fields because Release builds the bundle paths to unload
    /// from them.
    /// </summary>
    private string soldierAtlas = "";
    private string propsAtlas = "";
    private string background = "";
    private float timeLeft;
    /// <summary>
    /// Starts at 0, so the first soldier enters on the first playing frame.
    /// </summary>
    private float spawnClock;
    private float frameClock;
    private float flashLeft;
    /// <summary>
    /// Seconds into the coin count-up; -1 means none is running.
    /// </summary>
    private float countUp = -1;
    private int frame;
    /// <summary>
    /// The last wave reported. Waves count from 1, so the initial 0 makes the first defeat send a
    /// report.
    /// </summary>
    private int wave;
    private int lives;
    private int defeated;
    /// <summary>
    /// Soldiers that reached the gate, turned back or not. The level is complete when defeated +
    /// passed equals total, so each soldier must be counted in exactly one of the two.
    /// </summary>
    private int passed;
    private int total;
    private int stars;
    private int coins;
    /// <summary>
    /// -1 is a number never shown, so the first count-up frame writes its text even for 0 coins.
    /// </summary>
    private int shownCoins = -1;
    /// <summary>
    /// True from the start report until End or Release, so that a level is reported as quit only if
    /// it began and has no result.
    /// </summary>
    private bool started;
    private bool roadBuilt;
    private bool commonLoaded;
    private bool itemsLoaded;
    /// <summary>
    /// -1 forces the first ShowTime to write its text.
    /// </summary>
    private int shownSeconds = -1;

    public LevelScreen(int levelId)
    {
        this.levelId = levelId;
    }

    public enum RunState
    {
        Playing,
        Paused,
        Guide,
        Won,
        Lost,
    }

    public override string UIPath => "Level";

    /// <summary>
    /// Guide is also the state while Build loads, which keeps Tick from touching soldiers or time
    /// before everything is set.
    /// </summary>
    public RunState State { get; private set; } = RunState.Guide;

    /// <summary>
    /// The road's x for a field height <paramref name="y"/>: from the top edge it winds down to the
    /// gate's door in the middle. Each chapter has its own turns.
    /// </summary>
    public static float RoadX(int chapter, float width, float height, float y)
    {
        // Soldiers enter half their size below the field's top edge; t runs from 0 there to 1 at
        // the gate and is clamped outside that stretch.
        float top = height - SoldierSize / 2;
        float t = Math.Clamp((top - y) / (top - GateReach), 0f, 1f);
        // The remainder of chapter / 3 picks a swing of 16, 21 or 26 percent of the width and one,
        // two or three half waves.
        float amplitude = width * (0.16f + 0.05f * (chapter % 3));
        float turns = 1 + chapter % 3;
        // The factor 1 - t shrinks the swing to nothing at the gate, so every road ends in the
        // middle. With width 1000 in chapter 3, x is about 390 at the top (500 + 160 × sin 3.9)
        // and 500 at the gate.
        return width / 2 + amplitude * (1 - t) * MathF.Sin(MathF.PI * turns * t + chapter * 1.3f);
    }

    public override async CTask Build()
    {
        level = GameTables.Level(levelId);
        rules = GameTables.Rules[levelId];
        total = rules.EnemyCount;
        lives = level.Lives;
        timeLeft = level.Seconds;
        field = Ui.Part<RectTransform>(Window, "Field");
        effects = Ui.Part<RectTransform>(Window, "Effects");
        flash = Ui.Part<Image>(Window, "Flash");
        timeText = Ui.Part<Text>(Window, "Hud/Time");
        progressText = Ui.Part<Text>(Window, "Hud/Progress");
        livesText = Ui.Part<Text>(Window, "Hud/Lives");
        rewardText = Ui.Part<Text>(Window, "ResultPanel/Reward");
        Ui.Part<Text>(Window, "Hud/Name").Value = Lang.Language.Format("level", level.Chapter + "-" + level.Idx);
        Ui.Button(Window, "Hud/Pause", Pause);
        Ui.Button(Window, "PausePanel/Continue", Continue);
        Ui.Button(Window, "PausePanel/Quit", Quit);
        // The target level is worked out at the click, not here, because it depends on whether the
        // level was won.
        Ui.Button(Window, "ResultPanel/Again", () => Screens.Show(new LevelScreen(NextAfterResult())));
        Ui.Button(Window, "ResultPanel/Map", () => Screens.Show(new MapScreen(NextAfterResult())));
        Ui.Button(Window, "GuidePanel", EndGuide);
        Ui.Part<RectTransform>(Window, "PausePanel").SceneObject.SetActive(false);
        Ui.Part<RectTransform>(Window, "ResultPanel").SceneObject.SetActive(false);

        background = "Chapter" + level.Chapter + "/Level" + level.Idx;
        propsAtlas = "Chapter" + level.Chapter + "/Props" + level.Idx;
        soldierAtlas = "Soldier" + level.Soldier;
        // The level's images and sounds load side by side: one after the other they held the screen back.
        EngineObject?[] loaded = await RoutineBase.WaitForAll(
            Texture(background), Atlas(propsAtlas), Atlas("Common"), Atlas("Items"), Atlas(soldierAtlas), Sounds(level));
        // The results are read by position, so this order must match the arguments of WaitForAll.
        // The sixth, from Sounds, is null and not used.
        Ui.Part<RawImage>(Window, "Background").Texture = loaded[0] as Texture2D;
        (SpriteAtlas? props, SpriteAtlas? common, SpriteAtlas? items, SpriteAtlas? soldiers) =
            (loaded[1] as SpriteAtlas, loaded[2] as SpriteAtlas, loaded[3] as SpriteAtlas, loaded[4] as SpriteAtlas);
        // Set only after the loads have finished, so Release does not unload the shared atlases on
        // behalf of a Build that never got that far.
        commonLoaded = true;
        itemsLoaded = true;
        PlaceProps(props);
        blob = common?.GetSprite("button");
        star = common?.GetSprite("star");
        BuildItemBar(items);
        // The array has four entries even when the atlas or a sprite is missing, so Tick's
        // remainder by its length never divides by zero.
        walkFrames = [.. Enumerable.Range(0, 4).Select(i => soldiers?.GetSprite("walk_down_" + i))];

        foreach (int[] group in rules.waves.SelectMany(w => w))
        {
            // Groups without exactly two cells are skipped, as in LevelRules.EnemyCount. The queue
            // therefore starts with total entries, which the numbering in Spawn needs. Two waves
            // of 3 and 2 soldiers queue 5.
            for (int i = 0; group.Length == 2 && i < group[1]; i++)
                spawnQueue.Enqueue(group[0]);
        }
        ShowHud();
        // With the guide open the state stays Guide and the time stands still until EndGuide.
        bool guide = !Main.Progress.GuideDone;
        Ui.Part<RectTransform>(Window, "GuidePanel").SceneObject.SetActive(guide);
        LevelReports.Start(levelId);
        started = true;
        CLog.Event("level " + levelId + " started: " + total + " soldiers in " + rules.waves.Count + " waves, speed " + level.Speed + ", " + level.Seconds + " s, " + lives + " lives");
        if (guide)
            ZELSDK.ReportManager.Instance?.NewReportGuideStart(GuideId, Main.ModeName, levelId);
        else
            State = RunState.Playing;
    }

    /// <summary>
    /// Bursts, the road and the flash go on in every state, also during a pause; only what follows
    /// the Playing check stops.
    /// </summary>
    public override void Tick(float deltaTime)
    {
        HitEffects.Tick(deltaTime);
        // Tried again each frame until the field has been given a size.
        if (!roadBuilt)
            BuildRoad();
        FadeFlash(deltaTime);
        if (State == RunState.Won)
            CountUp(deltaTime);
        if (State != RunState.Playing)
            return;
        timeLeft -= deltaTime;
        spawnClock -= deltaTime;
        // At most one soldier enters per frame, and Spawn sets the clock anew.
        if (spawnClock <= 0 && spawnQueue.Count > 0)
            Spawn();
        frameClock += deltaTime;
        bool nextFrame = frameClock >= FrameSeconds;
        if (nextFrame)
        {
            frameClock = 0;
            frame = (frame + 1) % walkFrames.Length;
        }
        // Speed is in canvas units per second, so the distance walked does not depend on the frame
        // rate.
        float step = (float)level.Speed * deltaTime;
        float width = field.Rect.Width, height = field.Rect.Height;
        // Goes backwards because soldiers at the gate are removed from the list during the loop.
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            (RectTransform rect, Image image) = enemies[i];
            float y = rect.AnchoredPosition.Y - step;
            // Only y advances; x is computed afresh from it, which keeps the soldier exactly on
            // the drawn road.
            rect.AnchoredPosition = new Vector2(RoadX(level.Chapter, width, height, y), y);
            if (nextFrame)
                image.Sprite = walkFrames[frame];
            if (y > GateReach)
                continue;
            enemies.RemoveAt(i);
            EngineObject.Destroy(rect.SceneObject);
            AtGate();
        }
        // Losing is checked first: if the last soldier takes the last life, the level is lost
        // although all are dealt with. The same holds when time runs out in that frame.
        if (lives <= 0 || timeLeft <= 0)
            End(won: false);
        else if (defeated + passed == total)
            End(won: true);
        else
            ShowTime();
    }

    /// <summary>
    /// This and the two loaders below return the common base type, so that WaitForAll can take them
    /// in one call; Build casts the results back.
    /// </summary>
    private static async CTask<EngineObject?> Texture(string name) => await Mgr.Assetbundle.LoadTexture(name);

    private static async CTask<EngineObject?> Atlas(string name) => await Mgr.Assetbundle.LoadSpriteAtlas(name);

    private static async CTask<EngineObject?> Sounds(LevelRow level)
    {
        // PlayMusic leaves a path that is already playing alone, so the music runs on between
        // levels that share it.
        await Audio.GameAudio.PlayMusic(GameTables.Chapter(level.Chapter).Music);
        await Audio.GameAudio.PlayAmbient("Audio/Chapter" + level.Chapter + "/Ambient" + level.Idx + ".wav");
        return null;
    }

    public override void Release()
    {
        // After End, started is false and the level has its result, so no quit is reported.
        if (started && State is RunState.Playing or RunState.Paused or RunState.Guide)
        {
            LevelReports.Quit(levelId);
            started = false;
        }
        // The bursts belong to the shared pool, so they are given back here for the next level to
        // use.
        HitEffects.ReleaseAll();
        Mgr.Assetbundle.UnloadDelay("Textures/" + background + ".png", Screens.UnloadDelaySeconds, 1);
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + propsAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + soldierAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
        if (commonLoaded)
            Mgr.Assetbundle.UnloadDelay("UIAtlas/Common.spriteatlas", Screens.UnloadDelaySeconds, 1);
        if (itemsLoaded)
            Mgr.Assetbundle.UnloadDelay("UIAtlas/Items.spriteatlas", Screens.UnloadDelaySeconds, 1);
        // Only the ambient loop stops; the music stays until another path is played. Release
        // cannot await, so the task is just started.
        Audio.GameAudio.PlayAmbient(null).Run();
    }

    /// <summary>A soldier reached the gate: a shield turns it back, else a life is lost (and an herb may give it back).</summary>
    private void AtGate()
    {
        // Counted before the shield is tried, since a soldier turned back is also gone and must
        // not keep the level open.
        passed++;
        if (TryUse(ItemUse.BlockSoldier))
        {
            Flash(BlockColor);
            Audio.GameAudio.Play("Hit");
            CLog.Event("shield turned a soldier back");
            return;
        }
        lives--;
        Flash(LostColor);
        // A running pop is dropped and the size reset first, so a second loss shortly after begins
        // from normal size.
        livesText.Transform.KillTweens();
        livesText.Transform.LocalScale = Vector3.One;
        livesText.Transform.TweenScale(1.5f, 0.3f).SetEase(Ease.OutBack).From();
        Audio.GameAudio.Play("Whoosh");
        CLog.Event("life lost, " + lives + " left");
        // TryUse spends the item, so it must come after the check on lives; a herb is used only
        // when the last life goes. From 1 life this goes to 0 and back to 1, and Tick sees no
        // loss.
        if (lives <= 0 && TryUse(ItemUse.GiveLife))
        {
            lives = 1;
            CLog.Event("herb gave a life back");
        }
        ShowHud();
    }

    /// <summary>Spends one item of that use if the player has one.</summary>
    private bool TryUse(ItemUse use)
    {
        if (!itemSlots.TryGetValue(use, out var slot) || Main.Progress.Items.GetValueOrDefault(slot.Item.Id) <= 0)
            return false;
        // AddItem saves at once, so a spent item stays spent even if the level is quit or lost.
        Main.AddItem(slot.Item.Id, -1);
        ShowItem(slot.Item, slot.Icon, slot.Count);
        return true;
    }

    private void UseSword()
    {
        // TryUse stands last because it spends the sword: a tap during a pause or on an empty
        // field costs nothing.
        if (State != RunState.Playing || enemies.Count == 0 || !TryUse(ItemUse.EndSoldier))
            return;
        CLog.Event("sword ended a soldier");
        Defeat(enemies[0].Rect);
    }

    private void Spawn()
    {
        // Counted from 0 and read before the dequeue: with 5 soldiers and 5 queued it is 0, then
        // 1. WaveOf counts from 1, so this soldier is number + 1 and the next is number + 2.
        int number = total - spawnQueue.Count;
        spawnQueue.Dequeue();
        spawnClock = (float)level.SpawnEvery;
        // The next wave begins after a breath: when the soldier after this one (numbers from 1)
        // belongs to the next wave, whatever the player has defeated so far.
        if (spawnQueue.Count > 0 && WaveOf(number + 2) != WaveOf(number + 1))
            spawnClock += WavePause;
        float width = field.Rect.Width, height = field.Rect.Height;
        float y = height - SoldierSize / 2;
        RectTransform rect = Ui.Rect(field, "Enemy" + number, Vector2.Zero, new Vector2(RoadX(level.Chapter, width, height, y), y), new Vector2(SoldierSize, SoldierSize));
        Image image = Ui.Image(rect, Color.White, walkFrames[0]);
        Button button = rect.SceneObject.AddComponent<Button>();
        // The handler holds the soldier's rect, not its index, because indexes shift as others
        // leave the list.
        button.OnClick.AddListener(() => Defeat(rect));
        enemies.Add((rect, image));
    }

    private void Defeat(RectTransform rect)
    {
        // Not found means the soldier has already been defeated or has reached the gate; a late
        // tap must not count it twice.
        int at = enemies.FindIndex(e => ReferenceEquals(e.Rect, rect));
        if (State != RunState.Playing || at < 0)
            return;
        enemies.RemoveAt(at);
        // The position is read before the soldier is destroyed.
        HitEffects.Show(effects, rect.AnchoredPosition);
        EngineObject.Destroy(rect.SceneObject);
        defeated++;
        Audio.GameAudio.Play("Hit");
        int waveNow = WaveOf(defeated);
        // Reports on entering a new wave and at the end, not on each hit. With waves of 3 and 2
        // and none let through, that is after defeats 1, 4 and 5.
        if (waveNow != wave || defeated + passed == total)
        {
            wave = waveNow;
            LevelReports.Progress(levelId, wave, defeated);
        }
        ShowHud();
        // Ends the level at once; the changed state then keeps Tick from ending it again.
        if (defeated + passed == total)
            End(won: true);
    }

    /// <summary>The wave (from 1) the n-th soldier (from 1) belongs to.</summary>
    private int WaveOf(int n)
    {
        int count = 0;
        for (int w = 0; w < rules.waves.Count; w++)
        {
            // Adds up the waves until n fits. With waves of 3 and 2, n = 3 gives wave 1 and n = 4
            // gives wave 2; an n beyond the total gives the last wave.
            count += rules.waves[w].Sum(g => g.Length == 2 ? g[1] : 0);
            if (n <= count)
                return w + 1;
        }
        return rules.waves.Count;
    }

    private void EndGuide()
    {
        if (State != RunState.Guide)
            return;
        Ui.Part<RectTransform>(Window, "GuidePanel").SceneObject.SetActive(false);
        // Saved right away, so the guide is not shown again even if this level is left unfinished.
        Main.Progress.GuideDone = true;
        Save.ProgressStore.Save(Main.Progress);
        ZELSDK.ReportManager.Instance?.NewReportGuideComplete(GuideId, Main.ModeName, levelId);
        State = RunState.Playing;
    }

    private void Pause()
    {
        if (State != RunState.Playing)
            return;
        State = RunState.Paused;
        LevelReports.Pause(levelId);
        Ui.Part<RectTransform>(Window, "PausePanel").SceneObject.SetActive(true);
        CLog.Event("level paused");
    }

    private void Continue()
    {
        if (State != RunState.Paused)
            return;
        State = RunState.Playing;
        LevelReports.Continue(levelId);
        Ui.Part<RectTransform>(Window, "PausePanel").SceneObject.SetActive(false);
        CLog.Event("level continued");
    }

    private void Quit()
    {
        if (State != RunState.Paused)
            return;
        // The state stays Paused, by which Release recognises an unfinished level and reports it
        // as quit.
        Screens.Show(new MapScreen(level.Id));
    }

    /// <summary>Stars of a win: three with no life lost, two with one lost, else one.</summary>
    public static int StarsFor(int livesLeft, int livesAtStart) => livesLeft >= livesAtStart ? 3 : livesLeft >= livesAtStart - 1 ? 2 : 1;

    private void End(bool won)
    {
        // Set before anything else, because Defeat, Pause and Tick all check it, and
        // NextAfterResult reads it when a result button is clicked.
        State = won ? RunState.Won : RunState.Lost;
        started = false;
        // Soldiers can still be on the road when time or lives run out.
        foreach ((RectTransform rect, Image _) in enemies)
            EngineObject.Destroy(rect.SceneObject);
        enemies.Clear();
        if (won)
        {
            stars = StarsFor(lives, level.Lives);
            coins = rules.Coins;
            LevelReports.Complete(levelId, defeated);
            // A repeated win keeps the better star count, while the rewards below are paid for
            // each win.
            Main.Progress.Stars[levelId] = Math.Max(stars, Main.Progress.Stars.GetValueOrDefault(levelId));
            // Item rewards go straight into the progress without a save; AddCoins after them
            // writes stars, items and coins in one go.
            foreach (int[] reward in rules.rewards.Where(r => r.Length == 2 && r[0] != GameTables.CoinItem))
                Main.Progress.Items[reward[0]] = Main.Progress.Items.GetValueOrDefault(reward[0]) + reward[1];
            Main.AddCoins(coins);
            Audio.GameAudio.Play("Win");
            // Starts the count-up that Tick runs while the state is Won.
            countUp = 0;
        }
        else
        {
            LevelReports.Fail(levelId, defeated);
            Save.ProgressStore.Save(Main.Progress);
            Audio.GameAudio.Play("Lose");
        }
        RectTransform panel = Ui.Part<RectTransform>(Window, "ResultPanel");
        panel.SceneObject.SetActive(true);
        ShowStars(won ? stars : 0);
        Ui.Part<Text>(Window, "ResultPanel/Title").Value = Lang.Language.Text(won ? "win" : "lose");
        rewardText.Value = won ? Lang.Language.Format("reward", 0) : Lang.Language.Format("defeated", defeated, total);
        // Uses the same condition as NextAfterResult, so the label agrees with the level the
        // button opens. After the last level a win offers a retry.
        Ui.Part<Text>(Window, "ResultPanel/Again/Label").Value = Lang.Language.Text(won && GameTables.Next(levelId) is not null ? "next" : "retry");
        panel.TweenScale(0f, 0.4f).SetEase(Ease.OutBack).From();
        CLog.Event("level " + levelId + (won ? " won" : " lost") + ": " + defeated + "/" + total + ", " + lives + " lives, " + (int)timeLeft + " s left" + (won ? ", " + stars + " stars" : ""));
    }

    private int NextAfterResult() => State == RunState.Won && GameTables.Next(levelId) is { } next ? next.Id : levelId;

    /// <summary>Three stars on the result panel, the earned ones gold and popping in one after another.</summary>
    private void ShowStars(int earned)
    {
        RectTransform row = Ui.Part<RectTransform>(Window, "ResultPanel/Stars");
        for (int i = 0; i < 3; i++)
        {
            // The stars stand at x -180, 0 and 180, the middle one 20 higher.
            RectTransform rect = Ui.Rect(row, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 180, i == 1 ? 20 : 0), new Vector2(150, 150));
            bool gold = i < earned;
            Ui.Image(rect, gold ? Color.White : new Color(0.2f, 0.22f, 0.28f, 0.35f), star).RaycastTarget = false;
            // The gold stars start after 0.3, 0.55 and 0.8 seconds.
            if (gold)
                rect.TweenScale(0f, 0.35f).SetEase(Ease.OutBack).SetDelay(0.3f + i * 0.25f).From();
        }
    }

    /// <summary>The coins of a win count up on the result panel; a new text only when the shown number changes.</summary>
    private void CountUp(float deltaTime)
    {
        if (countUp < 0)
            return;
        countUp += deltaTime;
        // The share of the elapsed second, capped at 1 so the full sum is reached exactly: 50
        // coins show 25 after half a second.
        int shown = (int)(coins * Math.Min(1f, countUp / CountUpSeconds));
        if (shown != shownCoins)
        {
            shownCoins = shown;
            rewardText.Value = Lang.Language.Format("reward", shown);
        }
        if (shown == coins)
            countUp = -1;
    }

    private void Flash(Color color)
    {
        flash.Color = color;
        flashLeft = FlashSeconds;
    }

    private void FadeFlash(float deltaTime)
    {
        if (flashLeft <= 0)
            return;
        flashLeft = Math.Max(0, flashLeft - deltaTime);
        Color c = flash.Color;
        // Scales the current alpha by new time over old time, which makes an even fade without
        // storing the first alpha. From 0.45 with 0.4 s left, a 0.1 s frame gives 0.45 × 0.3 / 0.4
        // = 0.3375 and the next 0.225.
        flash.Color = new Color(c.R, c.G, c.B, c.A * flashLeft / (flashLeft + deltaTime));
    }

    /// <summary>The road from the field's top edge to the gate, laid once the field has its size.</summary>
    private void BuildRoad()
    {
        float width = field.Rect.Width, height = field.Rect.Height;
        if (width <= 0 || height <= 0)
            return;
        roadBuilt = true;
        RectTransform road = Ui.Part<RectTransform>(Window, "Road");
        float top = height - SoldierSize / 2;
        var sand = new Color(0.86f, 0.74f, 0.52f, 0.85f);
        var edge = new Color(0.42f, 0.3f, 0.18f, 0.6f);
        // All wide edge pieces are laid before the narrower sand, so the sand covers the joints
        // and leaves only a rim.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i <= RoadPieces; i++)
            {
                // Runs from the full field height down to 0, past both ends of the soldiers' walk.
                // At height 1600 the pieces are 40 apart.
                float y = top + SoldierSize / 2 - (top + SoldierSize / 2) * i / RoadPieces;
                float size = pass == 0 ? 200 : 170;
                RectTransform piece = Ui.Rect(road, "Piece" + pass + "_" + i, Vector2.Zero, new Vector2(RoadX(level.Chapter, width, height, y), y), new Vector2(size, size * 0.8f));
                Ui.Image(piece, pass == 0 ? edge : sand, blob, sliced: blob != null).RaycastTarget = false;
            }
        }
    }

    /// <summary>The items the player owns, in the gate bar: the sword as a button, the shield and the herb as counts.</summary>
    private void BuildItemBar(SpriteAtlas? atlas)
    {
        RectTransform bar = Ui.Part<RectTransform>(Window, "Gate/Items");
        (ItemUse Use, Vector2 Anchor, float X)[] places = [(ItemUse.EndSoldier, new Vector2(0, 0.5f), 110), (ItemUse.BlockSoldier, new Vector2(0, 0.5f), 270), (ItemUse.GiveLife, new Vector2(1, 0.5f), -110)];
        foreach ((ItemUse use, Vector2 anchor, float x) in places)
        {
            // A use without an item in the table gets no slot and so has no effect in the level.
            if (GameTables.ItemFor(use) is not { } item)
                continue;
            RectTransform slot = Ui.Rect(bar, "Item" + item.Id, anchor, new Vector2(x, 0), new Vector2(130, 120));
            Ui.Image(slot, new Color(0f, 0f, 0f, 0.35f), blob, sliced: blob != null);
            RectTransform iconRect = Ui.Rect(slot, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(100, 100));
            Image icon = Ui.Image(iconRect, Color.White, atlas?.GetSprite("item" + item.Id));
            // Taps must reach the slot, which carries the sword's button.
            icon.RaycastTarget = false;
            Text count = Ui.Label(Ui.Rect(slot, "Count", new Vector2(1, 0), new Vector2(-26, 22), new Vector2(70, 50)), "", 40, Color.White);
            if (use == ItemUse.EndSoldier)
                slot.SceneObject.AddComponent<Button>().OnClick.AddListener(UseSword);
            itemSlots[use] = (item, icon, count);
            ShowItem(item, icon, count);
        }
    }

    private static void ShowItem(ItemRow item, Image icon, Text count)
    {
        int owned = Main.Progress.Items.GetValueOrDefault(item.Id);
        count.Value = "×" + owned;
        // An item the player has none of stays visible but faded.
        icon.Color = owned > 0 ? Color.White : new Color(1, 1, 1, 0.3f);
    }

    private void PlaceProps(SpriteAtlas? props)
    {
        if (props == null)
            return;
        Transform parent = Ui.Part<RectTransform>(Window, "Props");
        for (int i = 0; i < 6; i++)
        {
            // Steps of 3 through 8 sprites give six different props per level: level 1 shows 1, 4,
            // 7, 2, 5 and 0. Even ones stand on the left at x 90 to 209, odd ones on the right at
            // 871 to 990.
            Sprite? sprite = props.GetSprite("prop" + ((i * 3 + levelId) % 8));
            // Beside the road's middle band, so the path stays clear.
            float x = i % 2 == 0 ? 90 + (i * 37 + levelId * 11) % 120 : 990 - (i * 29 + levelId * 7) % 120;
            RectTransform rect = Ui.Rect(parent, "Prop" + i, Vector2.Zero, new Vector2(x, 320 + i * 230), new Vector2(130, 130));
            Ui.Image(rect, Color.White, sprite).RaycastTarget = false;
        }
    }

    private void ShowHud()
    {
        progressText.Value = Lang.Language.Format("defeated", defeated, total);
        // Held at 0 because a string cannot be made with a negative length.
        livesText.Value = new string('♥', Math.Max(0, lives));
        ShowTime();
    }

    /// <summary>
    /// Seconds are rounded up, so 4.2 s left shows 5 and the last second shows 1.
    /// </summary>
    private void ShowTime()
    {
        // A new text only when the shown second changes: no text is built per frame.
        int seconds = (int)MathF.Ceiling(Math.Max(0, timeLeft));
        if (seconds == shownSeconds)
            return;
        shownSeconds = seconds;
        timeText.Value = Lang.Language.Format("time", seconds);
        // The check above lets only a changed second through, so the pop and click come once per
        // second. Outside Playing there is no warning, even if a level starts with few seconds.
        bool warn = seconds <= LastSeconds && State == RunState.Playing;
        timeText.Color = warn ? WarnColor : Color.White;
        if (warn && seconds > 0)
        {
            timeText.Transform.KillTweens();
            timeText.Transform.LocalScale = Vector3.One;
            timeText.Transform.TweenScale(1.3f, 0.25f).From();
            Audio.GameAudio.Play("Click");
        }
    }
}

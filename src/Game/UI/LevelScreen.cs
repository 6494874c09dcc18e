/*
 * Runs one attempt at a level, from loading its bundles to showing the result. Build reads the
 * tables, binds the window and fills spawnQueue; from then on State decides what may happen, as
 * Tick moves time and soldiers only while Playing. A soldier leaves the enemies list in Tick at
 * the gate, in Defeat on a tap, or in End with the rest. Tick calls End for a loss and Defeat
 * calls it for a win, and Release reports a quit if neither came first.
 */
using System.Numerics;
using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;
using HotFix_Morvel.Play;

namespace HotFix_Morvel.UI;

/// <summary>
/// A level: soldiers of the level's waves walk down the field towards the gate; a tap defeats one.
/// Defeat them all before the time runs out to win; each soldier at the gate costs a life and
/// with none left the level is lost. Pause stops everything until Continue; the result panel
/// offers the next level or another try. Background, decorations and ambient sound are the
/// level's own bundles.
/// </summary>
public sealed class LevelScreen : GameScreen
{
    public const int GuideId = 1;

    private const float GateY = 150;
    private const float WavePause = 1.5f;
    private const float FrameSeconds = 0.15f;

    private readonly int levelId;
    private readonly List<(RectTransform Rect, Image Image)> enemies = new();
    private readonly Queue<int> spawnQueue = new();
    private LevelRow level = null!;
    private LevelRules rules = null!;
    private RectTransform field = null!;
    private Sprite?[] walkFrames = [];
    private Text timeText = null!;
    private Text progressText = null!;
    private Text livesText = null!;
    private string soldierAtlas = "";
    private string propsAtlas = "";
    private string background = "";
    private float timeLeft;
    private float spawnClock;
    private float frameClock;
    private int frame;
    private int wave;
    private int lives;
    private int defeated;
    private int total;
    private bool started;
    private int shownSeconds = -1;

    public LevelScreen(int levelId)
    {
        this.levelId = levelId;
    }

    /// <summary>
    /// A run goes from Guide to Playing, back and forth between Playing and Paused, and from
    /// Playing to Won or Lost, which are final; another try is a new LevelScreen.
    /// </summary>
    public enum RunState
    {
        Playing,
        Paused,
        Guide,
        Won,
        Lost,
    }

    public override string UIPath => "Level";

    public RunState State { get; private set; } = RunState.Guide;

    public override async CTask Build()
    {
        level = GameTables.Level(levelId);
        rules = GameTables.Rules[levelId];
        total = rules.EnemyCount;
        lives = level.Lives;
        timeLeft = level.Seconds;
        field = Ui.Part<RectTransform>(Window, "Field");
        timeText = Ui.Part<Text>(Window, "Hud/Time");
        progressText = Ui.Part<Text>(Window, "Hud/Progress");
        livesText = Ui.Part<Text>(Window, "Hud/Lives");
        Ui.Part<Text>(Window, "Hud/Name").Value = Lang.Language.Format("level", level.Chapter + "-" + level.Idx);
        Ui.Button(Window, "Hud/Pause", Pause);
        Ui.Button(Window, "PausePanel/Continue", Continue);
        Ui.Button(Window, "PausePanel/Quit", Quit);
        // The target is worked out at the tap, when State tells a win from a loss; a fresh screen
        // also brings fresh counters, so nothing is reset here.
        Ui.Button(Window, "ResultPanel/Again", () => Screens.Show(new LevelScreen(NextAfterResult())));
        Ui.Button(Window, "ResultPanel/Map", () => Screens.Show(new MapScreen(level.Id)));
        Ui.Button(Window, "GuidePanel", EndGuide);
        Ui.Part<RectTransform>(Window, "PausePanel").SceneObject.SetActive(false);
        Ui.Part<RectTransform>(Window, "ResultPanel").SceneObject.SetActive(false);

        background = "Chapter" + level.Chapter + "/Level" + level.Idx;
        Ui.Part<RawImage>(Window, "Background").Texture = await Mgr.Assetbundle.LoadTexture(background);
        propsAtlas = "Chapter" + level.Chapter + "/Props" + level.Idx;
        SpriteAtlas? props = await Mgr.Assetbundle.LoadSpriteAtlas(propsAtlas);
        PlaceProps(props);
        soldierAtlas = "Soldier" + level.Soldier;
        SpriteAtlas? soldiers = await Mgr.Assetbundle.LoadSpriteAtlas(soldierAtlas);
        // A missing atlas gives four null sprites rather than an empty array, so walkFrames[0] and
        // the modulo in Tick still work.
        walkFrames = [.. Enumerable.Range(0, 4).Select(i => soldiers?.GetSprite("walk_down_" + i))];
        await Audio.GameAudio.PlayMusic(GameTables.Chapter(level.Chapter).Music);
        await Audio.GameAudio.PlayAmbient("Audio/Chapter" + level.Chapter + "/Ambient" + level.Idx + ".wav");

        // Flattens the waves to one entry per soldier: groups [3, 2] and [4, 1] become 3, 3, 4. A
        // group without exactly two numbers adds nothing, and WaveOf must skip the same groups or
        // its counts drift from the queue.
        foreach (int[] group in rules.waves.SelectMany(w => w))
        {
            for (int i = 0; group.Length == 2 && i < group[1]; i++)
                spawnQueue.Enqueue(group[0]);
        }
        ShowHud();
        bool guide = !Main.Progress.GuideDone;
        Ui.Part<RectTransform>(Window, "GuidePanel").SceneObject.SetActive(guide);
        LevelReports.Start(levelId);
        started = true;
        CLog.Event("level " + levelId + " started: " + total + " soldiers, " + level.Seconds + " s, " + lives + " lives");
        if (guide)
            ZELSDK.ReportManager.Instance?.NewReportGuideStart(GuideId, Main.ModeName, levelId);
        else
            State = RunState.Playing;
    }

    public override void Tick(float deltaTime)
    {
        // Runs before the state check, so bursts already showing play out while paused and after
        // the last hit.
        HitEffects.Tick(deltaTime);
        if (State != RunState.Playing)
            return;
        timeLeft -= deltaTime;
        spawnClock -= deltaTime;
        // spawnClock starts at 0, so the first soldier comes in the first playing frame; at most
        // one is spawned per frame.
        if (spawnClock <= 0 && spawnQueue.Count > 0)
            Spawn();
        frameClock += deltaTime;
        bool nextFrame = frameClock >= FrameSeconds;
        if (nextFrame)
        {
            frameClock = 0;
            frame = (frame + 1) % walkFrames.Length;
        }
        float step = (float)level.Speed * deltaTime;
        // Backwards, because RemoveAt shifts the later entries, and those have been handled
        // already.
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            (RectTransform rect, Image image) = enemies[i];
            rect.AnchoredPosition -= new Vector2(0, step);
            if (nextFrame)
                image.Sprite = walkFrames[frame];
            // Y at 150 or below counts as arrived: from 152 a step of 4 gives 148 and costs a
            // life.
            if (rect.AnchoredPosition.Y > GateY)
                continue;
            enemies.RemoveAt(i);
            EngineObject.Destroy(rect.SceneObject);
            lives--;
            Audio.GameAudio.Play("Whoosh");
            ShowHud();
        }
        // Checked after the loop, since End clears the list being walked. Several soldiers can
        // arrive in one frame, so lives may drop below 0.
        if (lives <= 0 || timeLeft <= 0)
            End(won: false);
        else
            ShowTime();
    }

    public override void Release()
    {
        // The "or" joins the three states inside the pattern, so started applies to all of them.
        // End clears started, so a finished level gets no quit report after Complete or Fail.
        if (started && State is RunState.Playing or RunState.Paused or RunState.Guide)
        {
            LevelReports.Quit(levelId);
            started = false;
        }
        HitEffects.ReleaseAll();
        Mgr.Assetbundle.UnloadDelay("Textures/" + background + ".png", Screens.UnloadDelaySeconds, 1);
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + propsAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
        Mgr.Assetbundle.UnloadDelay("UIAtlas/" + soldierAtlas + ".spriteatlas", Screens.UnloadDelaySeconds, 1);
        Audio.GameAudio.PlayAmbient(null).Run();
    }

    private void Spawn()
    {
        // Read before Dequeue, so the first soldier is 0 as long as total equals the entries
        // queued in Build.
        int number = total - spawnQueue.Count;
        spawnQueue.Dequeue();
        spawnClock = (float)level.SpawnEvery;
        // The next wave begins after a breath; the wave just sent is reported as progress.
        int waveOfNext = WaveOf(number + 1);
        if (waveOfNext != wave && spawnQueue.Count > 0)
            spawnClock += WavePause;
        float width = field.Rect.Width, height = field.Rect.Height;
        // Spreads neighbours apart without randomness, keeping 120 units free at each side. In a
        // field 1080 wide, numbers 0, 1 and 2 land at x 120, about 639 and about 318.
        float x = 120 + (number * 0.618f % 1f) * (width - 240);
        RectTransform rect = Ui.Rect(field, "Enemy" + number, Vector2.Zero, new Vector2(x, height + 60), new Vector2(170, 170));
        Image image = Ui.Image(rect, Color.White, walkFrames[0]);
        Button button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => Defeat(rect));
        enemies.Add((rect, image));
    }

    private void Defeat(RectTransform rect)
    {
        // Looked up by reference because indexes shift as soldiers leave; -1 means this one has
        // already gone, and the tap counts for nothing.
        int at = enemies.FindIndex(e => ReferenceEquals(e.Rect, rect));
        if (State != RunState.Playing || at < 0)
            return;
        enemies.RemoveAt(at);
        HitEffects.Show(field, rect.AnchoredPosition);
        EngineObject.Destroy(rect.SceneObject);
        defeated++;
        Audio.GameAudio.Play("Hit");
        int waveNow = WaveOf(defeated);
        // Reports on the first defeat of each wave and on the last of all: with waves of 5 and 7
        // that is after defeats 1, 6 and 12.
        if (waveNow != wave || defeated == total)
        {
            wave = waveNow;
            LevelReports.Progress(levelId, wave, defeated);
        }
        ShowHud();
        if (defeated == total)
            End(won: true);
    }

    /// <summary>The wave (from 1) the n-th soldier (from 1) belongs to.</summary>
    private int WaveOf(int n)
    {
        // Adds up wave sizes until n fits: with waves of 5 and 7, n = 5 gives 1, n = 6 gives 2,
        // and an n past 12 stays at the last wave.
        int count = 0;
        for (int w = 0; w < rules.waves.Count; w++)
        {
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
        // Saved at once, so a later level does not show the guide again.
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
        // State stays Paused here, which is what makes Release send the quit report.
        Screens.Show(new MapScreen(level.Id));
    }

    private void End(bool won)
    {
        State = won ? RunState.Won : RunState.Lost;
        started = false;
        foreach ((RectTransform rect, Image _) in enemies)
            EngineObject.Destroy(rect.SceneObject);
        enemies.Clear();
        int coins = 0;
        if (won)
        {
            int stars = lives >= level.Lives ? 3 : lives >= 2 ? 2 : 1;
            coins = rules.Coins;
            LevelReports.Complete(levelId, defeated);
            // A replay never lowers the stored stars; a level without an entry counts as 0. Stars
            // and items are changed directly because AddCoins below then saves the whole progress
            // once.
            Main.Progress.Stars[levelId] = Math.Max(stars, Main.Progress.Stars.GetValueOrDefault(levelId));
            foreach (int[] reward in rules.rewards.Where(r => r.Length == 2 && r[0] != GameTables.CoinItem))
                Main.Progress.Items[reward[0]] = Main.Progress.Items.GetValueOrDefault(reward[0]) + reward[1];
            Main.AddCoins(coins);
            Audio.GameAudio.Play("Win");
        }
        else
        {
            LevelReports.Fail(levelId, defeated);
            Save.ProgressStore.Save(Main.Progress);
            Audio.GameAudio.Play("Lose");
        }
        RectTransform panel = Ui.Part<RectTransform>(Window, "ResultPanel");
        panel.SceneObject.SetActive(true);
        Ui.Part<Text>(Window, "ResultPanel/Title").Value = Lang.Language.Text(won ? "win" : "lose");
        Ui.Part<Text>(Window, "ResultPanel/Reward").Value = won ? Lang.Language.Format("reward", coins) : Lang.Language.Format("defeated", defeated, total);
        Ui.Part<Text>(Window, "ResultPanel/Again/Label").Value = Lang.Language.Text(won && GameTables.Next(levelId) is not null ? "next" : "retry");
        panel.TweenScale(0f, 0.4f).SetEase(Ease.OutBack).From();
        CLog.Event("level " + levelId + (won ? " won" : " lost") + ": " + defeated + "/" + total + ", " + lives + " lives, " + (int)timeLeft + " s left");
    }

    /// <summary>
    /// On the last level there is no next one, so a win replays the same level, matching the retry
    /// label set in End.
    /// </summary>
    private int NextAfterResult() => State == RunState.Won && GameTables.Next(levelId) is { } next ? next.Id : levelId;

    private void PlaceProps(SpriteAtlas? props)
    {
        if (props == null)
            return;
        Transform parent = Ui.Part<RectTransform>(Window, "Props");
        for (int i = 0; i < 6; i++)
        {
            // Steps of 3 around 8 sprites do not repeat within six props: level 5 gets props 5, 0,
            // 3, 6, 1 and 4.
            Sprite? sprite = props.GetSprite("prop" + ((i * 3 + levelId) % 8));
            RectTransform rect = Ui.Rect(parent, "Prop" + i, Vector2.Zero, new Vector2(90 + i * 180, 260 + (i * 37 + levelId * 11) % 420), new Vector2(150, 150));
            // Decorations must not catch taps meant for soldiers.
            Ui.Image(rect, Color.White, sprite).RaycastTarget = false;
        }
    }

    private void ShowHud()
    {
        progressText.Value = Lang.Language.Format("defeated", defeated, total);
        // lives can be below 0, and a string of negative length would throw.
        livesText.Value = new string('♥', Math.Max(0, lives));
        ShowTime();
    }

    /// <summary>
    /// Rounds up, so 0.2 s left still shows as 1; a negative rest is held at 0.
    /// </summary>
    private void ShowTime()
    {
        // A new text only when the shown second changes: no text is built per frame.
        int seconds = (int)MathF.Ceiling(Math.Max(0, timeLeft));
        if (seconds == shownSeconds)
            return;
        shownSeconds = seconds;
        timeText.Value = Lang.Language.Format("time", seconds);
    }
}

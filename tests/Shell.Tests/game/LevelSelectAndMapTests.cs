/*
 * Drives the level select and the map through clicks, wheel and stepped frames, and reads the
 * results from the scene, the bundle loader and the log. The constructor starts the game and opens
 * the level select, so each test begins there; the map tests go on by opening level 1. Positions,
 * scales and animator values are read only after enough frames or seconds have passed for the
 * change to finish.
 */
using System.Numerics;
using TreeMenuSpace;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// The game's widget screens on a fresh save (level 1 open, the rest locked): the level select's
/// tree menu with the previews of the chapters in view, and the map view with its look-at zoom,
/// its zoom controls and the soldiers walking the road.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class LevelSelectAndMapTests : IDisposable
{
    /// <summary>
    /// Ends in a slash so that row names can be appended; looking up the node itself needs the
    /// slash trimmed off.
    /// </summary>
    private const string Tree = "UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/";
    private const string Map = "UIRoot/UIWindow/Map/";

    private readonly GameRig game = new(new DesktopSdkOptions());

    public LevelSelectAndMapTests()
    {
        game.StartGame();
        game.Open("UIRoot/UIWindow/MainMenu/Play", "LevelSelect");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The level number restarts in each chapter, while the tree counts on: the preview of row
    /// Level11 is Preview(2, 1).
    /// </summary>
    private static string Preview(int chapter, int level) => $"textures/chapter{chapter}/preview{level}.png.bundle";

    [Fact]
    public void ClosingTheOpenChapterHidesItsLevelsAndGivesTheirPreviewsBackAndALockedLevelOnlySaysSo()
    {
        TreeMenu menu = game.Find("UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree")!.SceneObject.GetComponent<TreeMenu>()!;
        // Counts the rows of closed chapters too; they exist from the start and are only moved out
        // of view.
        Assert.Equal(1 + 2 + 8 + 80, menu.nodeUIs.Count);
        Assert.True(BundleLoader.Main.IsLoaded(Preview(1, 10)));
        Assert.False(BundleLoader.Main.IsLoaded(Preview(2, 1)));
        Assert.True(((RectTransform)game.Find(Tree + "Level11")!).AnchoredPosition.Y > 0); // chapter 2 is closed: above the list

        game.Click(Tree + "Chapter1");
        // Rows in view have a negative Y, hidden ones a positive Y above the top of the list.
        Assert.True(((RectTransform)game.Find(Tree + "Level1")!).AnchoredPosition.Y > 0);
        // Closing gives the reference back, but the bundle is not dropped at once: it waits in the
        // pending state.
        Assert.True(BundleLoader.Main.IsPendingUnload(Preview(1, 1)));
        game.Click(Tree + "Chapter1");
        // Waits for the chapter's last row to hold its preview again before the first row's is
        // checked.
        game.Host.RunUntil(() => BundleLoader.Main.GetReferenceCount(Preview(1, 10)) > 0, 120);
        Assert.True(BundleLoader.Main.IsLoaded(Preview(1, 1)));
        Assert.NotNull(game.Find(Tree + "Level1/Preview")!.SceneObject.GetComponent<RawImage>()!.Texture);

        game.Click(Tree + "Level2");
        // Gives a wrongly opened map time to appear before its absence is checked.
        game.Host.StepFrames(30);
        Assert.Equal("先完成前面的关卡", game.Find("UIRoot/UIWindow/LevelSelect/Status")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotNull(game.Find("UIRoot/UIWindow/LevelSelect"));
        Assert.Null(game.Find(Map.TrimEnd('/')));
    }

    /// <summary>
    /// The constructor has already opened the level select once, so the test goes back and watches
    /// a second opening. A tree kept from the first would show up as 91 rows at once and break the
    /// limit of 24.
    /// </summary>
    [Fact]
    public void TheTreeIsBuiltOverFramesTheOpenChaptersRowsFirstAndInPlace()
    {
        game.Open("UIRoot/UIWindow/LevelSelect/Back", "MainMenu");
        int shown = Shown();
        game.Click("UIRoot/UIWindow/MainMenu/Play");
        var made = new List<int>();
        int rows = 0;
        bool firstRowsInPlace = false;
        // The condition also serves as a probe: each call notes how many rows have been added
        // since the last one.
        Assert.True(game.Host.RunUntil(() =>
        {
            TreeMenu? menu = game.Find(Tree.TrimEnd('/'))?.SceneObject.GetComponent<TreeMenu>();
            int now = menu?.nodeUIs.Count ?? 0;
            // True only at the first look that finds any rows, so all ten levels of the open
            // chapter must be in that first batch, named and placed.
            if (rows == 0 && now > 0)
                firstRowsInPlace = Enumerable.Range(1, 10).All(i => game.Find(Tree + "Level" + i) is RectTransform r && r.AnchoredPosition.Y < 0);
            if (now > rows)
                made.Add(now - rows);
            rows = now;
            return Shown() > shown;
        }, 600));

        // The count is from the look that saw the screen announced, so the tree must be complete
        // by then. At 24 rows at most, 91 take at least four batches.
        Assert.Equal(1 + 2 + 8 + 80, rows);
        Assert.True(made.Count > 1 && made.Max() <= 24, "rows made a frame: " + string.Join(", ", made));
        Assert.True(firstRowsInPlace, "the open chapter's levels were not among the first rows, named and in view");

        int Shown() => game.Lines.Count(l => l.Contains("screen shown: LevelSelect", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMapZoomsOntoTheChosenLevelATapOnTheGroundZoomsOutAndThenTheWheelZooms()
    {
        game.Open(Tree + "Level1", "Map");
        MapScrollRect view = game.Find(Map + "View")!.SceneObject.GetComponent<MapScrollRect>()!;
        RectTransform content = view.Content!;
        game.Host.StepSeconds(1.5);
        Assert.True(view.IsLookAt);
        Assert.Equal(view.MaxScale, content.LocalScale.X, 3);

        // Looked up while the map is zoomed in, since what covers the ground depends on the zoom.
        Vector2 ground = GroundPoint(view);
        Click(ground);
        game.Host.StepSeconds(1);
        Assert.False(view.IsLookAt);
        Assert.Equal(1f, content.LocalScale.X, 3);

        // Leaves the pointer over the map with the button up, so that the scroll lands on the
        // view.
        World.Current!.Input.SetMouse(ground, false);
        World.Current!.Input.AddScroll(new Vector2(0, 2));
        game.Host.Step();
        // Two units of scroll take the scale from 1 to 1.2, a tenth for each.
        Assert.Equal(1.2f, content.LocalScale.X, 3);
    }

    [Fact]
    public void TheSoldiersWalkTheirStretchesAndTheFirstIdlesAtItsEnd()
    {
        game.Open(Tree + "Level1", "Map");
        Transform walkers = game.Find(Map + "View/Content/Walkers")!;
        Assert.Equal(3, walkers.ChildCount);
        PathGim[] paths = [.. Enumerable.Range(0, 3).Select(i => walkers.GetChild(i).SceneObject.GetComponent<PathGim>()!)];
        // Vector3 is a value type, so these stay the starting positions while the soldiers move
        // on.
        Vector3[] starts = [.. paths.Select(p => p.Transform.LocalPosition)];

        game.Host.StepSeconds(3);
        for (int i = 0; i < 3; i++)
        {
            Assert.NotEqual(starts[i], paths[i].Transform.LocalPosition);
            Assert.InRange(paths[i].animator!.GetInteger("Move"), 0, 1); // walking
            Assert.NotNull(paths[i].spRender!.Sprite);
        }

        // The first soldier's pass takes 9 s; it idles 3 or 4 s at the end of its stretch.
        game.Host.StepSeconds(7);
        Assert.Equal(MoveType.Wait, paths[0].moveType);
        Assert.InRange(paths[0].animator!.GetInteger("Move"), 2, 3);
        // Exact equality: the soldier has to stop on the last way point itself, not near it.
        Assert.Equal(paths[0].WayPoint[^1], paths[0].Transform.LocalPosition);
    }

    /// <summary>A screen point where the map's ground is the first thing under the pointer.</summary>
    private static Vector2 GroundPoint(MapScrollRect view)
    {
        var hits = new List<RaycastResult>();
        Vector2 middle = GameRig.ScreenCenter((RectTransform)view.Transform);
        // Searches outwards from the middle, above and below in turn, 20 units a step up to 380,
        // because soldiers or buttons may cover the ground.
        for (int dy = 0; dy < 400; dy += 20)
        {
            foreach (Vector2 point in (Vector2[])[middle + new Vector2(0, dy), middle - new Vector2(0, dy)])
            {
                EventSystem.Current!.RaycastAll(point, hits);
                if (hits.Count > 0 && hits[0].SceneObject!.Name == "Ground")
                    return point;
            }
        }
        throw new InvalidOperationException("No point of the map shows its ground.");
    }

    /// <summary>
    /// Press and release get a frame each, so that the game sees both states.
    /// </summary>
    private void Click(Vector2 at)
    {
        World.Current!.Input.SetMouse(at, true);
        game.Host.Step();
        World.Current!.Input.SetMouse(at, false);
        game.Host.Step();
    }
}

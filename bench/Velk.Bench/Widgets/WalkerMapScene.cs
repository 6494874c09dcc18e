/*
 * Build fills the current world with a canvas, a masked scrolling map view and, under the view's
 * content, the soldiers and trees that a WalkerMap places. All sprites are cut from one sheet
 * texture, and the soldiers take theirs through animator states. A host has to exist before Build
 * runs, since the objects go into World.Current. CheckOnScreen is called after frames have been
 * stepped and reads the draw list they left, so a benchmark stops when the scene draws the wrong
 * number of sprites.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Bench.Widgets;

/// <summary>
/// The walker map as the game would build it: an overlay canvas with a full-window
/// <see cref="MapScrollRect"/> over the 4,000 x 4,000 content, each soldier a sprite with an
/// animator and a <see cref="PathGim"/> turning back at the ends, each tree a sprite.
/// </summary>
public static class WalkerMapScene
{
    public static void Build(WalkerMap map)
    {
        // The map's positions assume a 1,200 x 1,000 screen, so the size is set before the
        // stretched view is laid out. With no current world this line throws.
        World.Current!.Screen.Width = WalkerMap.WindowWidth;
        World.Current.Screen.Height = WalkerMap.WindowHeight;
        SceneObject canvasObject = SceneObject.Create<RectTransform>("UICanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var canvas = (RectTransform)canvasObject.Transform;

        SceneObject view = SceneObject.Create<RectTransform>("Map");
        // The view stays inactive while its parent, anchors, mask, content and scroll components
        // are put together, and is switched on only once the scroll has its Content.
        view.SetActive(false);
        var viewRect = (RectTransform)view.Transform;
        viewRect.SetParent(canvas, false);
        (viewRect.AnchorMin, viewRect.AnchorMax, viewRect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        view.AddComponent<RectMask>();
        var content = (RectTransform)SceneObject.Create<RectTransform>("Content").Transform;
        content.SetParent(viewRect, false);
        content.SizeDelta = new Vector2(WalkerMap.MapSize, WalkerMap.MapSize);
        // The ground takes the pointer for the view: drags reach the map view above it.
        content.SceneObject.AddComponent<Image>().Color = new Color(0.35f, 0.45f, 0.25f, 1);
        var anchor = (RectTransform)SceneObject.Create<RectTransform>("anchorsPoint").Transform;
        anchor.SetParent(content, false);
        MapScrollRect scroll = view.AddComponent<MapScrollRect>();
        scroll.Content = content;
        view.AddComponent<MapPinchZoom>();
        view.SetActive(true);

        var sheet = new Texture2D("sheet", WalkerMap.SheetWidth, WalkerMap.SheetHeight, WalkerMap.SheetPixels());
        // Turns a cell's column and row into its pixel rectangle: Frame(0, 1) is x 0, y 32, 32 x
        // 32, the tree. One pixel per unit keeps a cell 32 map units wide.
        Sprite Frame(int column, int row) =>
            new("cell", sheet, new ScreenRect(column * WalkerMap.Cell, row * WalkerMap.Cell, WalkerMap.Cell, WalkerMap.Cell), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        var states = new List<AnimatorState>();
        for (int move = 0; move < 4; move++)
        {
            // Each value of Move owns two neighbouring columns of the top row: Move 3 plays
            // columns 6 and 7.
            states.Add(new AnimatorState
            {
                Name = "move" + move,
                Parameter = "Move",
                Value = move,
                Frames = [Frame(move * 2, 0), Frame(move * 2 + 1, 0)],
                FramesPerSecond = WalkerMap.FramesPerSecond,
            });
        }
        for (int w = 0; w < WalkerMap.Walkers; w++)
        {
            // A soldier gets no sprite or position here: the animator's states hold its pictures
            // and the path holds its waypoints.
            var soldier = new SceneObject("Soldier" + w);
            soldier.Transform.SetParent(content, false);
            soldier.AddComponent<SpriteRenderer>();
            soldier.AddComponent<Animator>().States = states;
            PathGim walker = soldier.AddComponent<PathGim>();
            // Three waypoints make two segments, so two directions go with them. The cast relies
            // on AniType numbering its directions as WalkerMap does, 0 to 3; renumbering either
            // one alone would turn soldiers the wrong way.
            walker.SetData(false, map.Paths[w], WalkerMap.PassSeconds, MoveType.Back, map.Directions[w].Select(d => (AniType)d).ToArray());
            walker.SetAni(soldier.Transform);
        }
        Sprite tree = Frame(0, 1);
        for (int t = 0; t < map.Trees.Length; t++)
        {
            var so = new SceneObject("Tree" + t);
            so.Transform.SetParent(content, false);
            so.Transform.LocalPosition = new Vector3(map.Trees[t], 0);
            so.AddComponent<SpriteRenderer>().Sprite = tree;
        }
    }

    /// <summary>Throws unless this frame's scene draw list holds exactly the sprites on screen.</summary>
    public static void CheckOnScreen(World world)
    {
        // A missing render system or draw list counts as 0 quads, so it fails the check instead of
        // passing unnoticed.
        int quads = world.FindSystem<SceneRenderSystem>()?.DrawList.QuadCount ?? 0;
        if (quads != WalkerMap.Walkers + WalkerMap.TreesOnScreen)
            throw new InvalidOperationException($"{quads} sprites drawn; {WalkerMap.Walkers + WalkerMap.TreesOnScreen} are on screen.");
    }
}

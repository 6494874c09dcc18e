/*
 * Checks UIMgr from binding the start scene's canvas and camera, through loading the UI root and
 * collecting its nodes, to loading windows and playing their animations. UITestWorld supplies the
 * scene, and the tests write templates into bundles for the manager to load. LoadRoot has to run
 * before a test asks for nodes, because the node list is filled from the loaded root. Animations
 * advance with the host's frames, so tests either run the task to its end or step frame by frame
 * and watch the values.
 */
using System.Numerics;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.UI;

public sealed class UIMgrTests : IDisposable
{
    private readonly UITestWorld world = new();

    public void Dispose() => world.Dispose();

    private UIMgr UI => world.UI;

    [Fact]
    public void InitializeBindsTheStartScenesCanvasCameraAndAdaptationAndKeepsThem()
    {
        SceneObject canvasObject = SceneObject.Find("UICanvas")!;
        Assert.Same(canvasObject.GetComponent<Canvas>(), UI.canvas);
        Assert.Same(SceneObject.Find("UICamera")!.GetComponent<Camera>(), UI.UICamera);
        Assert.Same(canvasObject.GetComponent<CanvasAdaptive>(), UI.canvasAdaptive);
        Assert.NotNull(canvasObject.GetComponent<CanvasScaler>());

        world.Host.World.UnloadSceneObjects();
        // The manager's objects must outlive an unload of the scene, or each later UI load would
        // have no canvas to hang from.
        Assert.True(UI.canvas);
        Assert.True(UI.UICamera);
        Assert.Equal(new Vector2(1080, 1920), world.CanvasRect.Rect.Size);
    }

    [Fact]
    public void TwoDescendantsNamedUIAndOneOtherGiveTwoNodes()
    {
        world.LoadRoot(UITestWorld.Template("UIRoot", ("UIMain", []), ("Decor", []), ("UITop", [])));

        // Nodes are chosen by the start of their name, so "Decor" is left out; the root itself is
        // not listed either.
        Assert.Equal(["UIMain", "UITop"], UI._uiNodeList.Keys);
        Assert.Same(world.CanvasRect, UI.UIRoot.Parent);
        Assert.Equal(world.CanvasRect.Rect.Size, UI.UIRoot.Rect.Size);
        // Each node's name also becomes a sorting layer, in node order, after the one that is
        // already there.
        Assert.Equal(["UIMain", "UITop"], SortingLayer.Names.Skip(1));
    }

    [Fact]
    public void NodesAreCollectedAtAnyDepthInHierarchyOrderFromActiveObjectsOnly()
    {
        world.LoadRoot(UITestWorld.Template("UIRoot", ("Decor", ["UIInner", "!UIHidden"]), ("UIMain", []), ("!UIOff", [])));

        // UIInner is found although its parent is no node, and comes before UIMain because its
        // branch comes first. The names marked with an exclamation mark are inactive and are left
        // out.
        Assert.Equal(["UIInner", "UIMain"], UI._uiNodeList.Keys);
    }

    [Fact]
    public void TheContentRootTemplateGivesItsLayers()
    {
        // Reads the template from the repository's content, so renaming, adding or reordering a
        // layer there has to be matched in the list below.
        string json = File.ReadAllText(RepositoryPaths.Of("content", "bundles", "UI", "UIRoot.prefab", "UIRoot.template.json"));
        world.LoadRoot(json);

        Assert.Equal(["UIMain", "UIWindow", "UIPopup", "UIGuide", "UITop"], UI._uiNodeList.Keys);
        Assert.All(UI._uiNodeList.Values, node => Assert.Equal(world.CanvasRect.Rect.Size, node.Rect.Size));
    }

    [Fact]
    public void TwoNodesOfOneNameFailTheRootLoad()
    {
        // The second UIMain sits inside the first. Nodes are looked up by name, so a repeated name
        // stops the load even at another depth.
        world.SaveTemplateBundle(UITestWorld.UIRootBundle, "UIRoot", UITestWorld.Template("UIRoot", ("UIMain", ["UIMain"])));

        Exception? stop = world.RunToEnd(UI.InitializeUIRoot());

        Assert.IsType<InvalidOperationException>(stop);
    }

    [Fact]
    public void AMissingRootBundleFailsTheRootLoad()
    {
        // No bundle was saved in this world, so the load has to end with an exception instead of
        // leaving the manager without a root unnoticed.
        Assert.NotNull(world.RunToEnd(UI.InitializeUIRoot()));
    }

    [Fact]
    public void NodesClearTheTopCutoutAndABackgroundReachesTheCanvasTopAgain()
    {
        world.LoadRoot(UITestWorld.Template("UIRoot", ("UIMain", []), ("UITop", [])));
        (UI.canvasAdaptive.CutoutsHeight, UI.canvasAdaptive.CutoutsBottonHeight) = (80, 0);

        // Applies the heights set by hand just above; padding does not happen by itself when they
        // change.
        UI.SetNodePadding();

        (float canvasTop, float canvasBottom) = world.EdgesInCanvas(world.CanvasRect);
        foreach (RectTransform node in UI._uiNodeList.Values)
        {
            (float top, float bottom) = world.EdgesInCanvas(node);
            // Edges are compared in canvas space: with 80 at the top and 0 at the bottom only the
            // upper edge moves.
            Assert.Equal(canvasTop - 80, top, 0.01f);
            Assert.Equal(canvasBottom, bottom, 0.01f);
        }
        RectTransform bg = Stretched("Bg", UI._GetUINode("UIMain"));
        // The background fills its padded node, so its top starts 80 below the canvas top and has
        // to be stretched back over the cutout.
        UI.SetUIBgPadding(bg);
        Assert.Equal(canvasTop, world.EdgesInCanvas(bg).Top, 0.01f);
        // Null is accepted and does nothing.
        UI.SetUIBgPadding(null);
    }

    [Fact]
    public void AMissingNodeIsReportedOnceAndMapsToTheRootWhichStaysUnpadded()
    {
        world.LoadRoot(UITestWorld.Template("UIRoot", ("UIMain", ["Panel"])));

        Assert.Same(UI.UIRoot, UI._GetUINode("UINope"));
        // The second lookup gives the same root without a second message, which the count below
        // confirms.
        Assert.Same(UI.UIRoot, UI._GetUINode("UINope"));
        Assert.Single(world.Log.Messages, m => m == "未找到UI节点:UINope");

        // A name with slashes is resolved as a path below the root, so deeper objects can be
        // reached too.
        Assert.Same(UI.UIRoot.Find("UIMain/Panel"), UI._GetUINode("UIMain/Panel"));
        UI.canvasAdaptive.CutoutsHeight = 60;
        UI.SetNodePadding();
        // The root stands in for the missing name. If it were padded as a node, UIMain inside it
        // would be pushed down twice, by 120 instead of 60.
        Assert.Equal(Vector2.Zero, UI.UIRoot.OffsetMax);
        Assert.Equal(new Vector2(0, -60), UI._GetUINode("UIMain").OffsetMax);
    }

    [Fact]
    public void LoadUILoadsTheLastSegmentFromTheWholePathAndFillsTheNode()
    {
        world.LoadRoot(UITestWorld.Template("UIRoot", ("UIWindow", [])));
        // "Shop/ShopWin" becomes the lower-case bundle path under "ui/", while the asset inside
        // keeps the case of the last segment, "ShopWin".
        world.SaveTemplateBundle("ui/shop/shopwin.prefab.bundle", "ShopWin", UITestWorld.Template("ShopWin", ("Title", [])));
        SceneObject? window = null;

        async CTask Load() => window = await UI.LoadUI("Shop/ShopWin", "UIWindow");
        Assert.Null(world.RunToEnd(Load()));

        var rect = (RectTransform)window!.Transform;
        Assert.Same(UI._GetUINode("UIWindow"), rect.Parent);
        // Anchors at the corners and zero offsets make the window fill its node, whatever size the
        // template had.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
        Assert.NotNull(rect.Find("Title"));
    }

    /// <summary>
    /// ScaleOut is the shorter one at 0.3 seconds. The value 9 is not a defined animation and has
    /// to end at once like None, so a caller waiting on it is not held up.
    /// </summary>
    [Theory]
    [InlineData(EUIAnim.ScaleOut, 0.3)]
    [InlineData(EUIAnim.ScaleIn, 0.5)]
    [InlineData(EUIAnim.FadeIn, 0.5)]
    [InlineData(EUIAnim.FadeOut, 0.5)]
    [InlineData(EUIAnim.None, 0)]
    [InlineData((EUIAnim)9, 0)]
    public void UIAnimCompletesWhenItsTimeHasPassed(EUIAnim anim, double seconds)
    {
        RectTransform window = Stretched("Window", world.CanvasRect);
        Image image = Stretched("Icon", window).SceneObject.AddComponent<Image>();
        // An alpha other than 1 shows whether an animation returns to the graphic's own value or
        // just to full opacity.
        image.Alpha = 0.8f;
        float start = Time.TimeSinceStart;
        float? end = null;

        async CTask Play()
        {
            await UI.UIAnim(window.SceneObject, anim);
            end = Time.TimeSinceStart;
        }
        Assert.Null(world.RunToEnd(Play()));

        float frame = (float)world.Host.FrameSeconds;
        // Time moves in whole frames, so the end may come up to one frame late but not early; the
        // 1e-4 allows for float rounding.
        Assert.InRange(end!.Value - start, seconds - 1e-4, seconds + frame + 1e-4);
        (float scale, float alpha) expected = anim switch
        {
            EUIAnim.ScaleOut => (0f, 0.8f),
            EUIAnim.FadeOut => (1f, 0f),
            _ => (1f, 0.8f),
        };
        // Each animation touches one property: ScaleOut ends at scale 0 with alpha still 0.8, and
        // FadeOut ends at alpha 0 with scale still 1.
        Assert.Equal(expected.scale, window.LocalScale.X, 0.001f);
        Assert.Equal(expected.alpha, image.Alpha, 0.001f);
        // The "out" animations leave the window active, so hiding or removing it is up to the
        // caller.
        Assert.True(window.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ScaleInStartsFromNothingAndOvershootsBeforeItSettles()
    {
        RectTransform window = Stretched("Window", world.CanvasRect);
        Mgr.Task.Run(UI.UIAnim(window.SceneObject, EUIAnim.ScaleIn), null);
        // The task runs up to its first wait inside Run, so the window is at scale 0 before a
        // frame passes and does not flash at full size.
        Assert.Equal(0f, window.LocalScale.X);
        float largest = 0;
        // The 40 frames have to outlast the 0.5 second animation, or the settled scale of 1 would
        // not be reached.
        for (int i = 0; i < 40; i++)
        {
            world.Host.Step();
            largest = Math.Max(largest, window.LocalScale.X);
        }
        Assert.True(largest > 1.01f);
        Assert.Equal(1f, window.LocalScale.X, 0.001f);
    }

    [Fact]
    public void FadeInRisesFromNothingToEachGraphicsOwnAlpha()
    {
        RectTransform window = Stretched("Window", world.CanvasRect);
        Image back = window.SceneObject.AddComponent<Image>();
        Image icon = Stretched("Icon", window).SceneObject.AddComponent<Image>();
        Image hidden = Stretched("Hidden", window).SceneObject.AddComponent<Image>();
        // The three alphas differ on purpose: back keeps its initial 1, icon has 0.6, and hidden
        // has 0.4 on an inactive object.
        icon.Alpha = 0.6f;
        hidden.Alpha = 0.4f;
        hidden.SceneObject.SetActive(false);

        Mgr.Task.Run(UI.UIAnim(window.SceneObject, EUIAnim.FadeIn), null);
        Assert.Equal((0f, 0f), (back.Alpha, icon.Alpha));

        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            world.Host.Step();
            seen.Add(icon.Alpha);
        }
        // A value in between shows a gradual rise; a jump from 0 to 0.6 would pass the other
        // checks.
        Assert.Contains(seen, a => a > 0.1f && a < 0.5f);
        // The list equals its own sorted copy only if the alpha never falls from one frame to the
        // next.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal((1f, 0.6f), (back.Alpha, icon.Alpha));
        // Graphics on inactive objects are not faded, so their alpha is neither set to 0 nor
        // changed at the end.
        Assert.Equal(0.4f, hidden.Alpha);
    }

    /// <summary>
    /// Makes a rect that fills its parent: with anchors at the parent's corners, a zero SizeDelta
    /// means no difference in size, so it follows the parent when that is padded or resized.
    /// </summary>
    private static RectTransform Stretched(string name, Transform parent)
    {
        var rect = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}

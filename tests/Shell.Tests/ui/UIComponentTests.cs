/*
 * Exercises the small components that sit on UI objects: effect sorting, window layers, node
 * outlets, skins, rectangle snapshots and language texts. Each test builds its objects under the
 * canvas of a new world, sets the component's fields, triggers it by activation, a frame step or a
 * direct call, and reads the result from neighbouring components. Where a component reads its
 * fields on activation, its object is kept inactive until they are set. The language tests differ
 * in whether the hot-fix host has been started.
 */
using System.Numerics;
using Velk.Engine;
using Velk.Shell.Tests.HotFix;

namespace Velk.Shell.Tests.UI;

public sealed class UIComponentTests : IDisposable
{
    private readonly UITestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Adds nothing to Renderer; the test just needs a component whose SortingOrder can be read
    /// back.
    /// </summary>
    private sealed class EffectRenderer : Renderer
    {
    }

    /// <summary>
    /// Parents to the canvas when no parent is given. Passing false keeps the local values instead
    /// of the world position.
    /// </summary>
    private RectTransform Rect(string name, Transform? parent = null)
    {
        var rect = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rect.SetParent(parent ?? world.CanvasRect, false);
        return rect;
    }

    [Fact]
    public void EffectsSortJustAboveTheirCanvasUntilGivenAFixedOrder()
    {
        RectTransform window = Rect("Window");
        window.SceneObject.AddComponent<Canvas>().SortingOrder = 20;
        RectTransform fx = Rect("Fx", window);
        UIEffectSort sort = fx.SceneObject.AddComponent<UIEffectSort>();
        EffectRenderer own = fx.SceneObject.AddComponent<EffectRenderer>();
        EffectRenderer child = Rect("Spark", fx).SceneObject.AddComponent<EffectRenderer>();
        RectTransform hidden = Rect("Hidden", fx);
        hidden.SceneObject.SetActive(false);
        // Sits under an inactive object, so sorting passes it by and its order stays 0 in both
        // checks.
        EffectRenderer inactive = hidden.SceneObject.AddComponent<EffectRenderer>();

        // The frame runs the sort after the renderers exist: the canvas at 20 gives 21 to the
        // effect's own renderer and to the one on its child.
        world.Host.Step();
        Assert.Equal((21, 21, 0), (own.SortingOrder, child.SortingOrder, inactive.SortingOrder));

        // A fixed order ends the link to the canvas. Even with the canvas moved to 30 and an
        // explicit sort, the renderers must stay at 5 and not become 31.
        sort.SetOrder(5);
        window.SceneObject.GetComponent<Canvas>()!.SortingOrder = 30;
        sort.sort();
        Assert.False(sort.IsAutoOrder);
        Assert.Equal((5, 5, 0), (own.SortingOrder, child.SortingOrder, inactive.SortingOrder));
    }

    /// <summary>
    /// Without a custom layer the window takes the node's layer name and adds its own 3 to the base
    /// of 100. With one, it keeps its own layer name and the bare 3, ignoring both arguments.
    /// </summary>
    [Theory]
    [InlineData(false, "", "UIWindow", 103)]
    [InlineData(true, "UIMain", "UIMain", 3)]
    public void SetLayerSortsTheWindowInItsNodesLayerOrItsOwn(bool customLayer, string sortingLayer, string layerName, int order)
    {
        SortingLayer.Define("UIMain", "UIWindow");
        SceneObject window = Rect("Window").SceneObject;
        window.SetActive(false);
        LayerManager layers = window.AddComponent<LayerManager>();
        (layers.layer, layers.customLayer, layers.sortingLayer) = (3, customLayer, sortingLayer);
        window.SetActive(true);

        layers.SetLayer("UIWindow", 100);

        // The test adds neither a canvas nor a raycaster itself, so LayerManager has to supply
        // both.
        Canvas canvas = window.GetComponent<Canvas>()!;
        Assert.Same(canvas, layers.canvas);
        Assert.True(canvas.OverrideSorting);
        Assert.Equal((layerName, order), (canvas.SortingLayerName, canvas.SortingOrder));
        Assert.NotNull(window.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void AWindowWithoutARaycasterGetsNone()
    {
        SceneObject window = Rect("Window").SceneObject;
        window.SetActive(false);
        // Must be turned off before activation, because no later call in this test would create or
        // hold back the raycaster.
        window.AddComponent<LayerManager>().rayCaster = false;
        window.SetActive(true);

        Assert.Null(window.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void ModelOutletFindsListedNodesAndTheirComponentsAndBuildsItsTableOnce()
    {
        RectTransform head = Rect("Head");
        Image face = head.SceneObject.AddComponent<Image>();
        ModelOutlet outlet = Rect("Model").SceneObject.AddComponent<ModelOutlet>();
        outlet.OutletInfos.Add(new ModelOutlet.ModelOutletInfo { NodeName = "head", transform = head });

        // This first lookup builds the name table from the list.
        Assert.Same(head, outlet.GetNode("head"));
        Assert.Same(face, outlet.GetComponent<Image>("head"));
        // An unknown name gives null from both lookups and does not throw.
        Assert.Null(outlet.GetComponent<Image>("tail"));
        Assert.Null(outlet.GetNode("tail"));

        // The table already exists, so an entry added now is not found. The list has to be
        // complete before the first lookup.
        outlet.OutletInfos.Add(new ModelOutlet.ModelOutletInfo { NodeName = "tail", transform = head });
        Assert.Null(outlet.GetNode("tail"));
        Assert.Same(outlet.dicOutletInfo, outlet.m_dicOutletInfo);
    }

    [Fact]
    public void ModelOutletWithARepeatedNameFails()
    {
        ModelOutlet outlet = Rect("Model").SceneObject.AddComponent<ModelOutlet>();
        outlet.OutletInfos.Add(new ModelOutlet.ModelOutletInfo { NodeName = "hand", transform = outlet.Transform });
        outlet.OutletInfos.Add(new ModelOutlet.ModelOutletInfo { NodeName = "hand", transform = outlet.Transform });

        // Adding the duplicate to the list succeeds; the failure comes when the property builds
        // the table.
        Assert.Throws<ArgumentException>(() => outlet.dicOutletInfo);
    }

    /// <summary>
    /// Id 2 occurs twice, with skins 20 and 21, and list order decides for 20. Id 3 is not listed,
    /// so CurrSkin is null and so is the compared name.
    /// </summary>
    [Theory]
    [InlineData(2, 20)]
    [InlineData(1, 10)]
    [InlineData(3, null)]
    public void CurrSkinIsTheFirstSkinOfTheCurrentId(int currSkinId, int? skinName)
    {
        UISkin skin = Rect("Skinned").SceneObject.AddComponent<UISkin>();
        skin.dicSkinInfo.AddRange([new SkinInfo { id = 1, skinName = 10 }, new SkinInfo { id = 2, skinName = 20 }, new SkinInfo { id = 2, skinName = 21 }]);
        skin.currSkinId = currSkinId;

        Assert.Equal(skinName, skin.CurrSkin?.skinName);
    }

    [Fact]
    public void RectInfoTakesASnapshotAndPutsItBack()
    {
        RectTransform rect = Rect("Panel");
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) =
            (new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f), new Vector2(0, 1), new Vector2(-30, 40), new Vector2(5, -6));
        // The constructor takes the snapshot, so the changes made to the rectangle below do not
        // reach it until RefreshTramsform.
        var info = new RectInfo(rect.SceneObject);
        Assert.Equal(new Vector3(5, -6, 0), info.anchoredPosition);

        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) =
            (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Copies from the snapshot to the rectangle; RefreshTramsform below copies the other way.
        info.ApplyRectTramsform();

        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f), new Vector2(0, 1), new Vector2(-30, 40), new Vector2(5, -6)),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition));
        rect.SizeDelta = new Vector2(7, 8);
        info.RefreshTramsform();
        Assert.Equal(new Vector2(7, 8), info.sizeDelta);
    }

    [Fact]
    public void RectInfoOfAnObjectWithoutARectangleLogsAndKeepsItsValues()
    {
        var info = new RectInfo(new SceneObject("Plain"));

        Assert.Contains("请添加正确的对象[Plain]", world.Log.Messages);
        Assert.Equal((Vector3.Zero, Vector2.Zero), (info.anchoredPosition, info.sizeDelta));
        // Has no assertion after it: the test passes if applying without a rectangle does not
        // throw.
        info.ApplyRectTramsform();
    }

    [Fact]
    public void UILangTextKeepsTheTemplatesTextWithoutTheHotFixHost()
    {
        SceneObject label = Rect("Label").SceneObject;
        label.AddComponent<Text>().Value = "template";
        UILangText lang = label.AddComponent<UILangText>();
        lang.Key = "ok";
        world.Host.Step();
        // The world creates no ILR manager, so neither the first frame nor this refresh has a
        // table to read, and the template's text must survive.
        world.UI.RefreshLang();

        Assert.Equal("template", lang.Value);
    }

    [Fact]
    public void UILangTextReadsItsKeyFromTheHotFixLanguageTableAndAgainAfterALanguageChange()
    {
        // The language table comes from the hot-fix host, which needs its bundles written to the
        // world's folder before its start routine runs. A null result means the routine ended
        // without an error.
        Mgr.ILR = ILRMgr.Create();
        GameBundles.PutGame(world.Folder);
        Assert.Null(world.RunToEnd(Mgr.ILR.Initialize()));
        try
        {
            SceneObject label = Rect("Label").SceneObject;
            Text text = label.AddComponent<Text>();
            UILangText lang = label.AddComponent<UILangText>();
            // Sets the field, so the text is looked up on the next frame. Assigning the Key
            // property further down takes effect with no frame between.
            lang.key = "ok";
            world.Host.Step();
            Assert.Equal("确定", text.Value);

            lang.Key = "cancel";
            Assert.Equal("取消", lang.Value);
            // Overwritten by hand, so that the refresh can pass only by looking the key up again.
            text.Value = "stale";
            world.UI.RefreshLang();
            Assert.Equal("取消", text.Value);
        }
        finally
        {
            // Runs even if an assertion in the block fails, so the domain does not outlive the
            // test.
            Mgr.ILR.appdomain?.Dispose();
        }
    }
}

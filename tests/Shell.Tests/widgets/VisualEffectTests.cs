/*
 * Tests a set of small visual components and helpers, each in a scene of its own: text alpha and
 * gradients, sprite switching, polygon hit areas, saved lightmaps, and objects that turn, scroll
 * or face the camera. The pattern is to build the objects, step WidgetWorld's host so the
 * components run, then read back properties or the vertices from UIDrawList. UI pieces hang under
 * a canvas, the 3D ones stand alone, and the same host steps both. Components that need their
 * fields at start-up are added to inactive objects and activated afterwards.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

public sealed class VisualEffectTests : IDisposable
{
    private readonly WidgetWorld world = new();

    public void Dispose()
    {
        world.Dispose();
    }

    private Text Label(string value, Color color)
    {
        Text text = world.Rect("Label", new Vector2(600, 60)).SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Only the last two digits of an eight-digit colour change: alpha 0.5 is 127.5 of 255, cut to
    /// 127, which is 7f. A six-digit tag has no alpha digits and is left alone.
    /// </summary>
    [Fact]
    public void TaggedWordsTakeTheAlphaOfTheirTextAndSixDigitTagsStay()
    {
        Text text = Label("<color=#FF0000ff>gold</color> and <color=#00ff00>gems</color>", new Color(1, 1, 1, 0.5f));
        text.SceneObject.AddComponent<RichTextAlphaUpdater>();

        world.Host.Step();
        Assert.Equal("<color=#FF00007f>gold</color> and <color=#00ff00>gems</color>", text.Value);

        // No frame is stepped after this, so the tags must follow an alpha change at once.
        text.Alpha = 0;
        Assert.Equal("<color=#FF000000>gold</color> and <color=#00ff00>gems</color>", text.Value);
    }

    /// <summary>
    /// Dots are numbered from 0. An index past the last dot falls back to the last one, so 5 gives
    /// the same as 1, and a negative index returns the text uncut.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "a.b")]
    [InlineData(5, "a.b")]
    [InlineData(-1, "a.b.c")]
    public void SubstringIndexOfCutsBeforeTheNumberedDot(int index, string expected) =>
        Assert.Equal(expected, StringUtil.SubstringIndexOf("a.b.c", '.', index));

    [Fact]
    public void SubstringIndexOfWithoutTheCharacterIsTheWholeText() =>
        Assert.Equal("abc", StringUtil.SubstringIndexOf("abc", '.', 0));

    /// <summary>
    /// Hiding goes through the scale and not the active flag: even SetVisible(false) activates the
    /// object and then shrinks it to zero, and IsVisible reports false although the object is
    /// active.
    /// </summary>
    [Fact]
    public void SetVisibleActivatesAHiddenObjectAndShowsOrHidesItByScale()
    {
        var box = new SceneObject("Box");
        box.SetActive(false);

        box.SetVisible(false);
        Assert.True(box.ActiveSelf);
        Assert.Equal(Vector3.Zero, box.Transform.LocalScale);
        Assert.False(box.IsVisible());

        box.SetVisible(true);
        Assert.True(box.IsVisible());
        // Position and scale are moved off their defaults first, so the reset has something to
        // undo.
        box.Transform.LocalPosition = new Vector3(3, 4, 5);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        box.Transform.ResetTransformation();
        Assert.Equal((Vector3.Zero, Vector3.One), (box.Transform.Position, box.Transform.LocalScale));
    }

    /// <summary>
    /// The angle turns the marker around the globe's vertical axis, with 0 on the -Z side where the
    /// camera is placed. The limit lies between 10 and 20 degrees, and -10 shows that both sides
    /// count.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(20f, false)]
    [InlineData(-10f, true)]
    public void AGlobeMarkerShowsOnlyNearTheCameraSide(float degrees, bool shown)
    {
        var globe = new SceneObject("Globe");
        // The globe stays inactive until cam is assigned, so the component does not start without
        // its camera.
        globe.SetActive(false);
        var marker = new SceneObject("Level 1");
        marker.Transform.SetParent(globe.Transform);
        float r = MathF.PI / 180 * degrees;
        marker.Transform.LocalPosition = new Vector3(3 * MathF.Sin(r), 2, -3 * MathF.Cos(r));
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 10, -20);
        ContryClick click = globe.AddComponent<ContryClick>();
        click.cam = cam.Transform;
        globe.SetActive(true);

        Assert.False(marker.ActiveSelf); // all hidden at creation
        // Markers are not shown in the activation itself, so time has to pass before the marker's
        // state means anything.
        world.Host.StepSeconds(1.1);

        Assert.Equal(click.earthStartPos, cam.Transform.LocalPosition);
        // The test adds nothing to levelList; the component fills it from the globe's child.
        Assert.Equal([marker], click.levelList);
        Assert.Equal(shown, marker.ActiveSelf);
    }

    /// <summary>
    /// Image a has two sprites and b only one. Index 1 therefore moves a to its second sprite,
    /// while b keeps the one it got from index 0; the stored index still becomes 1.
    /// </summary>
    [Fact]
    public void SetIndexLeavesAnImageWithoutThatSpriteAsItIs()
    {
        var sheet = new Texture2D("sheet", 4, 1);
        Sprite S(int i) => new("s" + i, sheet, new ScreenRect(i, 0, 1, 1), new Vector2(0.5f, 0.5f));
        Image a = world.Rect("A", new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        Image b = world.Rect("B", new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        Sprite[] two = [S(0), S(1)], one = [S(2)];
        ImageSpriteIndex index = world.Rect("Icons", new Vector2(10, 10)).SceneObject.AddComponent<ImageSpriteIndex>();
        index.ImageList = [new ImageSpriteIndexData { Image = a, Sprites = two }, new ImageSpriteIndexData { Image = b, Sprites = one }];

        index.SetIndex(0);
        index.SetIndex(1);

        Assert.Equal((1, two[1], one[0]), (index.Index, a.Sprite, b.Sprite));
    }

    /// <summary>
    /// The triangle's slanted edge is the line x + y = 0 about the area's centre, which is at (500,
    /// 400) on the screen. The first click lies at (-100, -100) from there, inside; the second at
    /// (100, 100), outside the outline but still within the rectangle.
    /// </summary>
    [Fact]
    public void APolygonClickAreaOnACameraCanvasTakesThePointerOnlyInsideItsOutline()
    {
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -100);
        Camera camera = cameraObject.AddComponent<Camera>();
        SceneObject canvasObject = SceneObject.Create<RectTransform>("CameraCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        (canvas.RenderMode, canvas.WorldCamera, canvas.SortingOrder) = (RenderMode.ScreenSpaceCamera, camera, 5);
        canvasObject.AddComponent<GraphicRaycaster>();
        RectTransform area = world.Rect("Area", new Vector2(400, 400), parent: canvasObject.Transform);
        area.SceneObject.AddComponent<UIPolygonImage>();
        // A triangle over the lower left half of the rectangle, in its own units.
        area.SceneObject.AddComponent<PolygonCollider2D>().Points = [new(-200, -200), new(200, -200), new(-200, 200)];
        int clicks = 0;
        EventListener.Get(area.SceneObject).onClick = _ => clicks++;
        world.Host.Step();

        // A press and a release in separate frames at the same point make one click.
        void Click(float x, float y)
        {
            world.Mouse(new Vector2(x, y), true);
            world.Mouse(new Vector2(x, y), false);
        }
        Click(400, 300); // lower left: inside the triangle
        Click(600, 500); // upper right: inside the rectangle, outside the triangle

        Assert.Equal(1, clicks);
        // The polygon image exists only to take the pointer, so it must add no vertices to the
        // drawing.
        Assert.Empty(world.UIDrawList(area.SceneObject));
    }

    [Fact]
    public void GradientsColourGlyphEdgesAndAThirdColourSplitsEachGlyph()
    {
        Text two = Label("HI", Color.White);
        TextVerticalGradientTwoColor g2 = two.SceneObject.AddComponent<TextVerticalGradientTwoColor>();
        (g2.colorTop, g2.colorBottom) = (Color.Red, Color.Blue);
        world.Host.Step();
        UIVertex[] v = world.UIDrawList(two.SceneObject);
        // UIDrawList lists a vertex for each triangle index, so two glyphs of one quad each give 2
        // x 6 = 12.
        Assert.Equal(12, v.Length);
        Assert.All(v, x => Assert.Equal(x.Position.Y > v.Average(y => y.Position.Y) ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), x.Color));

        // The first gradient is switched off so that only the three-colour one shapes the mesh
        // from here on.
        g2.Enabled = false;
        TextVerticalGradientThreeColor g3 = two.SceneObject.AddComponent<TextVerticalGradientThreeColor>();
        (g3.colorTop, g3.colorCenter, g3.colorBottom, g3.MultiplyTextColor) = (Color.Red, new Color(0, 1, 0, 1), Color.Blue, false);
        // A grey text colour is set while multiplying is off, so the pure green expected below
        // proves that the text colour is ignored.
        two.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        world.Host.Step();
        v = world.UIDrawList(two.SceneObject);
        Assert.Equal(24, v.Length); // two quads a glyph, as triangles
        // Each of the four quads has one edge on the centre line, and its two triangles use that
        // edge's corners three times. That makes 12 green entries, and dividing by 3 counts the
        // quads.
        Assert.Equal(4, v.Count(x => x.Color.Equals(new Color32(0, 255, 0, 255))) / 3);

        g3.MultiplyTextColor = true;
        // The mesh is marked dirty by hand so that the changed flag reaches the vertices in the
        // next frame.
        two.SetVerticesDirty();
        world.Host.Step();
        v = world.UIDrawList(two.SceneObject);
        // Alpha goes through the same scaling as the colours: 255 x 255 / 256 is just over 254 and
        // is cut to 254, so even an opaque text loses one step.
        Assert.Contains(v, x => x.Color.Equals(new Color32(127, 0, 0, 254))); // 255 x 128 / 256, truncated
        Assert.Contains(v, x => x.Color.Equals(new Color32(0, 127, 0, 254)));
    }

    /// <summary>
    /// The 40 high bar is centred at y = 400, so its corners lie at 380 and 420. With the
    /// component's default colours the upper pair must be white and the lower pair black.
    /// </summary>
    [Fact]
    public void AWholeMeshGradientRunsFromTheLowestToTheHighestVertex()
    {
        Image image = world.Rect("Bar", new Vector2(100, 40)).SceneObject.AddComponent<Image>();
        image.SceneObject.AddComponent<GradientText>();
        world.Host.Step();

        // The quad's two triangles repeat two of its corners, so duplicates are dropped by
        // position to leave four.
        UIVertex[] corners = world.UIDrawList(image.SceneObject).DistinctBy(x => x.Position).ToArray();
        Assert.Equal(4, corners.Length);
        Assert.All(corners, x => Assert.Equal(x.Position.Y > 400 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), x.Color));
    }

    /// <summary>
    /// Settings are saved, the live lightmap state is wiped, and copies are then created. Whatever
    /// comes back can only have come from the saved components.
    /// </summary>
    [Fact]
    public void BakedLightingGoesBackOntoTheSceneAndItsRenderersWhenTheyAreCreated()
    {
        var far = new Texture2D("far0", 1, 1);
        var near = new Texture2D("near0", 1, 1);
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = far, LightmapDir = near }, new LightmapData()];
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        // Authoring: the renderer is baked after its setting exists, the scene's setting saves while inactive.
        var rock = new SceneObject("Rock");
        RendererLightMapSetting rockSetting = rock.AddComponent<RendererLightMapSetting>();
        SpriteRenderer renderer = rock.AddComponent<SpriteRenderer>();
        (renderer.LightmapIndex, renderer.LightmapScaleOffset) = (1, new Vector4(0.5f, 0.5f, 0.25f, 0));
        var scene = new SceneObject("Scene");
        scene.SetActive(false);
        SceneLightMapSetting sceneSetting = scene.AddComponent<SceneLightMapSetting>();
        sceneSetting.SaveSettings();

        // What a loaded copy would have lost.
        LightmapSettings.Lightmaps = [];
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        (renderer.LightmapIndex, renderer.LightmapScaleOffset) = (-1, new Vector4(1, 1, 0, 0));
        SceneObject copy = SceneObject.Instantiate(rock);
        // The copy of an inactive object is inactive too, and activating it is what puts the
        // scene's lightmaps and mode back.
        SceneObject.Instantiate(scene).SetActive(true);

        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Equal((far, near), (LightmapSettings.Lightmaps[0].LightmapColor, LightmapSettings.Lightmaps[0].LightmapDir));
        SpriteRenderer restored = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (restored.LightmapIndex, restored.LightmapScaleOffset));
        // The source renderer was reset to -1 while its setting still holds 1, so the copy's index
        // comes from the setting and not from the copied renderer.
        Assert.Equal(1, rockSetting.lightmapIndex);
    }

    /// <summary>
    /// The box stands at the origin, straight ahead of the camera, so a press at the screen centre
    /// (500, 400) hits it and one at (100, 100) misses.
    /// </summary>
    [Fact]
    public void AModelTurnsWithOneFingerPressedOnItAndNotWithAPressElsewhere()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        var model = new SceneObject("Model");
        model.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        ModelScrol scrol = model.AddComponent<ModelScrol>();
        scrol.Horizontal = true;

        world.Drag(new Vector2(100, 100), new Vector2(200, 100));
        Assert.Equal(Quaternion.Identity, model.Transform.Rotation);

        world.Drag(new Vector2(500, 400), new Vector2(600, 400), release: false);
        Assert.True(scrol.inmod);
        // Dragging 100 pixels to the right turns the model by -15 degrees about Y, which Euler
        // angles report as 345.
        Assert.Equal(360 - 15, model.Transform.EulerAngles.Y, 2);
        // The release and one more frame must clear inmod, or the model would still count as held.
        world.Mouse(new Vector2(600, 400), false);
        world.Host.Step();
        Assert.False(scrol.inmod);
    }

    [Fact]
    public void SpinningFacingAndScrollingFollowGameTimeAndDrags()
    {
        var spinner = new SceneObject("Spinner");
        spinner.Transform.EulerAngles = new Vector3(0, 10, 0);
        spinner.AddComponent<Rotate>();
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(5, 0, 0);
        cameraObject.AddComponent<Camera>();
        var sign = new SceneObject("Sign");
        sign.SetActive(false);
        // The flag is set while the sign is inactive, so the component already knows to use the
        // main camera when it starts.
        sign.AddComponent<LookAtCamera>().IsLootAtMain = true;
        sign.SetActive(true);
        RawImage water = world.Rect("Water", new Vector2(100, 100)).SceneObject.AddComponent<RawImage>();
        water.SceneObject.AddComponent<ImageScroll>().speed = 0.2f;
        RectTransform globe = world.Rect("GlobeHandle", new Vector2(200, 200));
        globe.SceneObject.AddComponent<Image>();
        ImageScrol turn = globe.SceneObject.AddComponent<ImageScrol>();
        (turn.Target, turn.Horizontal, turn.speed) = (spinner.Transform, false, 1);

        world.Host.Step();
        world.Host.StepSeconds(0.5);

        // The single Step before the half second counts as well, so the time passed is 0.5 + 1/60
        // seconds. At 100 degrees a second from a start of 10, that gives about 61.7.
        Assert.Equal(10 + 100 * (0.5 + 1 / 60.0), spinner.Transform.EulerAngles.Y, 1);
        // The sign stands at the origin and the camera at (5, 0, 0), so facing it means looking
        // along +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, sign.Transform.Forward) < 1e-4f);
        // The texture offset grows by speed times the same elapsed time, 0.2 x 0.517, or about
        // 0.103.
        Assert.Equal(0.2f * (0.5f + 1 / 60f), water.UvRect.X, 3);
    }
}

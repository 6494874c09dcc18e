/*
 * Builds bundles from source files in a temp folder and checks them by loading them through a
 * headless engine. The passing tests share one path: put sources under the content folder, run the
 * build into the output folder, call BeginFromOutput so the loader reads the manifest, then load
 * assets and compare them. BeginFromOutput has to come after the build and before the loads that
 * are meant to see built bundles. The private members only forward to one BuiltContentWorld, which
 * owns the folder, host, loader and recorded log. A passing test ends by requiring that no engine
 * error was logged.
 */
using System.Numerics;
using Velk.Engine;
using Velk.Tools.Build;
using static Velk.Tools.Tests.Build.BuiltContentWorld;

namespace Velk.Tools.Tests.Build;

/// <summary>Content folders built by the content build, then loaded back through the engine's loader.</summary>
public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no bundle, location or logged error
    /// carries over from one case to the next.
    /// </summary>
    private readonly BuiltContentWorld world = new();

    public void Dispose() => world.Dispose();

    private string Content => world.Content;

    private string Output => world.Output;

    private string Folder => world.Folder;

    private BundleLoader Loader => world.Loader;

    private IEnumerable<string> Errors => world.Errors;

    private void Source(string relative, byte[] bytes) => world.Source(relative, bytes);

    private void BeginFromOutput() => world.BeginFromOutput();

    private T? LoadAsset<T>(string bundle, string asset) where T : EngineObject => world.LoadAsset<T>(bundle, asset);

    [Fact]
    public void LiveObjectsWrittenAsContentComeBackFromTheBuiltBundles()
    {
        // The folder holding a file names the bundle, in lower case with ".bundle" added, and the
        // file name without its extension names the asset: UI/Card.prefab/Notes.txt loads as
        // "Notes" from "ui/card.prefab.bundle". The shade 77 is the first byte of each pixel,
        // which the icon checks below read back.
        Source("Textures/Shared.png/Icon.png", Png(3, 3, 77));
        Source("UI/Card.prefab/Notes.txt", Utf8("card notes"));
        // The icon is an asset of another bundle: load it so the writer knows its origin.
        var shared = new BundleWriter("textures/shared.png.bundle");
        // Bundle and asset name must equal those the build gives to Textures/Shared.png/Icon.png,
        // because the template records the icon's origin and the built card has to find it there.
        shared.AddTexture("Icon", Png(3, 3, 77));
        world.Save(shared);
        Texture2D icon = LoadAsset<Texture2D>("textures/shared.png.bundle", "Icon")!;
        // The hand-saved bundle has done its work. Unloading it and clearing its location entry
        // leaves the built bundle as the one to be found under this name later.
        Loader.UnloadAll(force: false);
        Loader.Locations.Clear();

        var root = new SceneObject("Card");
        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform);
        label.Transform.LocalPosition = new Vector3(4, 5, 6);
        // The two references differ in kind: the label is an object inside the same hierarchy, the
        // icon an asset of another bundle, so one must survive as an inner link and the other as a
        // bundle dependency.
        ContentCard s = root.AddComponent<ContentCard>();
        (s.Count, s.Label, s.Target, s.Icon, s.Steps) = (3, "built", label, icon, [1, 2]);
        Source("UI/Card.prefab/Card.template.json", TemplateWriter.WriteTemplate(root));
        Source("scene/arena.scene/Arena.scene.json", TemplateWriter.WriteScene([root]));
        // Both files are written by now. With the live objects gone, what the loads return can
        // come only from the built bundles.
        EngineObject.Destroy(root);

        var builder = new BundleBuilder(Content, Output) { CheckTypes = true };
        IReadOnlyList<BuiltBundle> built = builder.Build();
        // The comparison includes the order: the names come back sorted, although the textures
        // were written first and the scene last. The card's single dependency follows from its
        // icon reference, as no source file states it.
        Assert.Equal(["scene/arena.scene.bundle", "textures/shared.png.bundle", "ui/card.prefab.bundle"], built.Select(b => b.Name));
        Assert.Equal(["textures/shared.png.bundle"], built.Single(b => b.Name == "ui/card.prefab.bundle").Dependencies);
        Assert.Empty(builder.Warnings);

        BeginFromOutput();
        ObjectTemplate card = LoadAsset<ObjectTemplate>("ui/card.prefab.bundle", "Card")!;
        // Only the card's bundle was asked for, so the texture bundle is loaded here because the
        // loader followed the dependency.
        Assert.True(Loader.IsLoaded("textures/shared.png.bundle"));
        SceneObject copy = card.Instantiate();
        ContentCard c = copy.GetComponent<ContentCard>()!;
        Assert.Equal((3, "built"), (c.Count, c.Label));
        Assert.Equal([1, 2], c.Steps);
        // Instantiate has to redirect the reference to the copy's own Label child; a reference
        // still pointing into the template would fail Assert.Same.
        Assert.Same(copy.Transform.Find("Label")!.SceneObject, c.Target);
        Assert.Equal(new Vector3(4, 5, 6), c.Target!.Transform.LocalPosition);
        Assert.Equal(77, c.Icon!.Pixels[0]);
        Assert.Equal("card notes", LoadAsset<TextAsset>("ui/card.prefab.bundle", "Notes")!.Text);

        SceneLoadOperation scene = Loader.LoadSceneAsync("scene/arena.scene.bundle", "Arena", additive: false)!;
        Assert.True(world.Host.RunUntil(() => scene.IsDone));
        // The scene holds the same card, so its icon must resolve across bundles too, this time
        // through a scene load.
        Assert.Equal(77, Assert.Single(scene.Roots).GetComponent<ContentCard>()!.Icon!.Pixels[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AtlasesMaterialsFontsAudioAndOutsideFilesBuildAndLoad()
    {
        Source("UIAtlas/Icons.spriteatlas/Icons.png", Png(8, 8));
        // "star" leaves out its pivot and "moon" gives one, so the build has to accept both forms.
        Source("UIAtlas/Icons.spriteatlas/Icons.atlas.json", Utf8("""
            { "sprites": [ { "name": "star", "rect": [0, 0, 4, 4] }, { "name": "moon", "rect": [4, 4, 4, 4], "pivot": [0, 1] } ] }
            """));
        Source("Materials/Glow.mat/GlowTex.png", Png(2, 2, 9));
        // "GlowTex" is an asset name without folder or extension; it resolves to the PNG beside
        // the material, recognised below by its shade 9.
        Source("Materials/Glow.mat/Glow.mat.json", Utf8("""
            { "shader": "UI/Glow", "mainTexture": "GlowTex", "floats": { "_Strength": 0.5 }, "colors": { "_Color": [1, 0, 0, 1] } }
            """));
        Source("Fonts/Main.ttf/Main.ttf", [0, 1, 0, 0, 0, 9, 0, 0]);
        Source("Audio/Click.wav/Click.wav", SampleFiles.Wav(1, 8000, 800));
        string dll = Path.Combine(Folder, "HotFix_Morvel.dll");
        File.WriteAllBytes(dll, [0x4D, 0x5A, 1, 2, 3]);
        var builder = new BundleBuilder(Content, Output);
        // The pair is a path as if under content/bundles and the real file, which lies outside the
        // content folder. The first part alone decides the bundle and asset name; the bytes must
        // arrive unchanged.
        builder.ExtraFiles.Add(("Data/HotFix/HotFix_Morvel.bytes/HotFix_Morvel.dll", dll));
        builder.Build();

        BeginFromOutput();
        SpriteAtlas icons = LoadAsset<SpriteAtlas>("uiatlas/icons.spriteatlas.bundle", "Icons")!;
        Assert.Equal(2, icons.SpriteCount);
        Assert.Equal(new ScreenRect(4, 4, 4, 4), icons.GetSprite("moon")!.Rect);
        Material glow = LoadAsset<Material>("materials/glow.mat.bundle", "Glow")!;
        Assert.Equal(("UI/Glow", 9, 0.5f), (glow.Shader, glow.MainTexture!.Pixels[0], glow.Floats["_Strength"]));
        Assert.Equal(8, LoadAsset<Font>("fonts/main.ttf.bundle", "Main")!.FileBytes.Length);
        // 800 samples at 8000 a second last 800 / 8000 = 0.1 seconds.
        Assert.Equal(0.1f, LoadAsset<AudioClip>("audio/click.wav.bundle", "Click")!.Length);
        Assert.Equal([0x4D, 0x5A, 1, 2, 3], LoadAsset<TextAsset>("data/hotfix/hotfix_morvel.bytes.bundle", "HotFix_Morvel")!.Bytes);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row is a file under content/bundles, its text and a part of the expected message. The
    /// WAV row is only the twelve bytes of a RIFF header with no format chunk after it, and
    /// Loose.txt lies directly in the root, where no folder can give it a bundle.
    /// </summary>
    [Theory]
    [InlineData("UI/Bad.prefab/Bad.template.json", """{ "format": "velk-template", "roots": [ { "components": [ { "type": "Game.Gone" } ] } ] }""", "unknown component type")]
    [InlineData("UI/Bad.prefab/Bad.png", "not an image", "is not a PNG image")]
    [InlineData("UI/Bad.prefab/Bad.wav", "RIFF....WAVE", "lacks its format")]
    [InlineData("Loose.txt", "no bundle folder", "belong to no bundle")]
    public void BadSourcesStopTheBuildNamingTheFile(string file, string text, string message)
    {
        Source(file, Utf8(text));
        var ex = Assert.Throws<InvalidDataException>(() => new BundleBuilder(Content, Output) { CheckTypes = true }.Build());
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void TheDemoContentBuildsAndLoads()
    {
        // The command runs in this process on the repository's own content, writes to the temp
        // folder and prints into a StringWriter, which keeps its output off the test console.
        int exit = BuildCommand.Run(["--content", RepositoryPaths.Content, "--out", Output], Spectre.Console.AnsiConsole.Create(new Spectre.Console.AnsiConsoleSettings { Out = new Spectre.Console.AnsiConsoleOutput(new StringWriter()) }));
        Assert.Equal(0, exit);

        BeginFromOutput();
        ObjectTemplate menu = LoadAsset<ObjectTemplate>("ui/mainmenu.prefab.bundle", "MainMenu")!;
        Assert.Contains("Play", menu.Instantiate().Transform.Children.Select(t => t.Name));
        Assert.Contains("Version 2", LoadAsset<TextAsset>("ui/mainmenu.prefab.bundle", "News")!.Text);
        // Generated art builds like any other file.
        Assert.Equal(1024, LoadAsset<Texture2D>("textures/chapter1/map.png.bundle", "Map")!.Width);
        Assert.Empty(Errors);
    }
}

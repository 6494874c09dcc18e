/*
 * Writes source files into a content folder, builds them into bundles with the tool's builder and
 * loads the result through the engine's loader, so that writer, builder and loader are checked
 * against each other. Content and output both lie in the base class's temp folder and vanish with
 * it. The order is fixed: write the sources, build, call BeginFromOutput to read the built
 * manifest, then load assets by bundle name.
 */
using System.Numerics;
using Velk.Engine.Tests.Templates;
using Velk.Tools.Build;

namespace Velk.Engine.Tests.Bundles;

/// <summary>Content folders built by the tool's build, then loaded back through the engine's loader.</summary>
public class ContentBuildTests : BundleTestBase
{
    private string Content => Path.Combine(Folder, "content");

    private string Output => Path.Combine(Folder, "out");

    /// <summary>
    /// The folder around a file decides its bundle and the file name its asset.
    /// UI/Card.prefab/Notes.txt, for example, ends up as asset "Notes" in ui/card.prefab.unity3d,
    /// with the bundle name in lower case.
    /// </summary>
    private void Source(string relative, byte[] bytes)
    {
        string path = Path.Combine(Content, "bundles", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private async Task BeginFromOutput()
    {
        // The base address is a file URI. Its closing slash matters, because bundle names are
        // appended to it.
        Loader.BaseAddress = new Uri(Output + "/").AbsoluteUri;
        ManifestLoadOperation begin = Loader.Begin()!;
        Assert.True(Host.RunUntil(() => begin.IsDone));
        Assert.NotNull(begin.Manifest);
    }

    [Fact]
    public async Task LiveObjectsWrittenAsContentComeBackFromTheBuiltBundles()
    {
        Source("Textures/Shared.png/Icon.png", Png(3, 3, 77));
        Source("UI/Card.prefab/Notes.txt", Utf8("card notes"));
        // The icon is an asset of another bundle: load it so the writer knows its origin.
        var shared = new BundleWriter("textures/shared.png.unity3d");
        shared.AddTexture("Icon", Png(3, 3, 77));
        Save(shared);
        Texture2D icon = (await LoadAsset<Texture2D>("textures/shared.png.unity3d", "Icon"))!;
        // Not forced, so the icon stays alive for the template below. Clearing the locations makes
        // the later loads come from the build output instead of the file saved above.
        Loader.UnloadAll(force: false);
        Loader.Locations.Clear();

        var root = new SceneObject("Card");
        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform);
        label.Transform.LocalPosition = new Vector3(4, 5, 6);
        // Covers the kinds of member a template must carry: plain values, a list, a link to an
        // object within the same tree and an asset from another bundle.
        Sample s = root.AddComponent<Sample>();
        (s.Count, s.Label, s.Target, s.Icon, s.Steps) = (3, "built", label, icon, [1, 2]);
        Source("UI/Card.prefab/Card.template.json", TemplateWriter.WriteTemplate(root));
        Source("scene/arena.unity/Arena.scene.json", TemplateWriter.WriteScene([root]));
        // Destroyed only after both the template and the scene have been written from it; from
        // here on the content exists only as files.
        EngineObject.Destroy(root);

        var builder = new BundleBuilder(Content, Output) { CheckTypes = true };
        IReadOnlyList<BuiltBundle> built = builder.Build();
        Assert.Equal(["scene/arena.unity.unity3d", "textures/shared.png.unity3d", "ui/card.prefab.unity3d"], built.Select(b => b.Name));
        // Nobody declared this dependency: the builder found it through the icon that the card's
        // template refers to.
        Assert.Equal(["textures/shared.png.unity3d"], built.Single(b => b.Name == "ui/card.prefab.unity3d").Dependencies);
        Assert.Empty(builder.Warnings);

        await BeginFromOutput();
        ObjectTemplate card = (await LoadAsset<ObjectTemplate>("ui/card.prefab.unity3d", "Card"))!;
        // Loaded along with the card, without having been asked for.
        Assert.True(Loader.IsLoaded("textures/shared.png.unity3d"));
        SceneObject copy = card.Instantiate();
        Sample c = copy.GetComponent<Sample>()!;
        Assert.Equal((3, "built"), (c.Count, c.Label));
        Assert.Equal([1, 2], c.Steps);
        // The link must point to the copy's own child, not to the object the template was written
        // from.
        Assert.Same(copy.Transform.Find("Label")!.SceneObject, c.Target);
        Assert.Equal(new Vector3(4, 5, 6), c.Target!.Transform.LocalPosition);
        Assert.Equal(77, c.Icon!.Pixels[0]);
        Assert.Equal("card notes", (await LoadAsset<TextAsset>("ui/card.prefab.unity3d", "Notes"))!.Text);

        SceneLoadOperation scene = Loader.LoadSceneAsync("scene/arena.unity.unity3d", "Arena", additive: false)!;
        Assert.True(Host.RunUntil(() => scene.IsDone));
        // The scene reaches the same icon through its own reference to the shared bundle.
        Assert.Equal(77, Assert.Single(scene.Roots).GetComponent<Sample>()!.Icon!.Pixels[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public async Task AtlasesMaterialsFontsAudioAndOutsideFilesBuildAndLoad()
    {
        Source("UIAtlas/Icons.spriteatlas/Icons.png", Png(8, 8));
        // The second sprite lies off the origin, so a rectangle that was dropped or mixed up with
        // the first would show in the check below.
        Source("UIAtlas/Icons.spriteatlas/Icons.atlas.json", Utf8("""
            { "sprites": [ { "name": "star", "rect": [0, 0, 4, 4] }, { "name": "moon", "rect": [4, 4, 4, 4], "pivot": [0, 1] } ] }
            """));
        Source("Materials/Glow.mat/GlowTex.png", Png(2, 2, 9));
        // The main texture is given by asset name and found in the same folder. Its shade of 9
        // shows below that the right image was attached.
        Source("Materials/Glow.mat/Glow.mat.json", Utf8("""
            { "shader": "UI/Glow", "mainTexture": "GlowTex", "floats": { "_Strength": 0.5 }, "colors": { "_Color": [1, 0, 0, 1] } }
            """));
        // Eight bytes are enough, since only the length of the stored font is compared.
        Source("Fonts/Main.ttf/Main.ttf", [0, 1, 0, 0, 0, 9, 0, 0]);
        // 800 samples at 8000 Hz make the 0.1 s expected below.
        Source("Audio/Click.wav/Click.wav", AudioHeaderTests.Wav(1, 8000, 800));
        string dll = Path.Combine(Folder, "HotFix_Morvel.dll");
        File.WriteAllBytes(dll, [0x4D, 0x5A, 1, 2, 3]);
        var builder = new BundleBuilder(Content, Output);
        // This file lies outside the content folder. The first value is the path it is treated as
        // having, which gives the bundle and asset names; the second is where its bytes are read
        // from.
        builder.ExtraFiles.Add(("Data/HotFix/HotFix_Morvel.bytes/HotFix_Morvel.dll", dll));
        builder.Build();

        await BeginFromOutput();
        SpriteAtlas icons = (await LoadAsset<SpriteAtlas>("uiatlas/icons.spriteatlas.unity3d", "Icons"))!;
        Assert.Equal(2, icons.SpriteCount);
        Assert.Equal(new ScreenRect(4, 4, 4, 4), icons.GetSprite("moon")!.Rect);
        Material glow = (await LoadAsset<Material>("materials/glow.mat.unity3d", "Glow"))!;
        Assert.Equal(("UI/Glow", 9, 0.5f), (glow.Shader, glow.MainTexture!.Pixels[0], glow.Floats["_Strength"]));
        Assert.Equal(8, (await LoadAsset<Font>("fonts/main.ttf.unity3d", "Main"))!.FileBytes.Length);
        Assert.Equal(0.1f, (await LoadAsset<AudioClip>("audio/click.wav.unity3d", "Click"))!.Length);
        // The library comes back as a text asset, and its raw bytes must be unchanged, though they
        // are not text.
        Assert.Equal([0x4D, 0x5A, 1, 2, 3], (await LoadAsset<TextAsset>("data/hotfix/hotfix_morvel.bytes.unity3d", "HotFix_Morvel"))!.Bytes);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first three files sit in a proper bundle folder and fail on their content. The last is
    /// readable but lies directly under the bundles folder, so no bundle can take it.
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
    public async Task TheDemoContentBuildsAndLoads()
    {
        string repo = AppContext.BaseDirectory;
        // Climbs from the test's output folder until the solution file appears. GetDirectoryName
        // returns null above the root, which ends the search with an exception instead of a loop.
        while (!File.Exists(Path.Combine(repo, "Morvel.slnx")))
            repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("repository root not found");
        // Runs the command as the tool would, with its console output going to a writer that is
        // thrown away; the exit code is what counts.
        int exit = BuildCommand.Run(["--content", Path.Combine(repo, "content"), "--out", Output], Spectre.Console.AnsiConsole.Create(new Spectre.Console.AnsiConsoleSettings { Out = new Spectre.Console.AnsiConsoleOutput(new StringWriter()) }));
        Assert.Equal(0, exit);

        await BeginFromOutput();
        ObjectTemplate welcome = (await LoadAsset<ObjectTemplate>("ui/welcome.prefab.unity3d", "Welcome"))!;
        // The order of the children is part of the check, not just their names.
        Assert.Equal(["Banner", "Greeting", "Hint"], welcome.Instantiate().Transform.Children.Select(t => t.Name));
        Assert.Equal(128, (await LoadAsset<Texture2D>("ui/welcome.prefab.unity3d", "Banner"))!.Width);
        Assert.StartsWith("Welcome to Morvel.", (await LoadAsset<TextAsset>("ui/welcome.prefab.unity3d", "Greeting"))!.Text);
        Assert.Empty(Errors);
    }
}

/*
 * Runs the content generator over small recipes in a temporary folder and checks what it returns.
 * One test builds a good recipe twice and reads the files back through ImageCodec, JsonDocument
 * and AudioHeaders; the other feeds in broken recipes and looks for the reason and the recipe's
 * name in the error. The recipe has to be at content/generated.json before ContentGenerator.For is
 * called, since that call reads it.
 */
using System.Text.Json;
using Velk.Engine;
using Velk.Tools.Build.Generate;

namespace Velk.Tools.Tests.Build;

public sealed class ContentGeneratorTests
{
    /// <summary>
    /// {1} counts the groups of paletteEvery images and {2} the place inside a group, both from
    /// one. With count 4 and paletteEvery 2 the third image is C2/Bg1. A family without a count
    /// makes one item.
    /// </summary>
    private const string Recipe = """
        { "families": [
            { "path": "Textures/C{1}/Bg{2}.png/Bg{2}.png", "count": 4, "image": "landscape", "width": 90, "height": 160, "noise": 2, "paletteEvery": 2 },
            { "path": "UIAtlas/Units{0}.spriteatlas/Units{0}.png", "atlas": "soldier" },
            { "path": "Audio/Hit.wav/Hit.wav", "sound": "hit", "seconds": 0.25 }
        ] }
        """;

    [Fact]
    public void ARecipeMakesLoadableArtAndSoundWithTheSameBytesInEveryBuild()
    {
        using var folder = new TempFolder();
        folder.File("content/generated.json", Recipe);
        string content = Path.Combine(folder.Path, "content");

        var first = ContentGenerator.For(content, Path.Combine(folder.Path, "cache1"));
        // A cache folder of its own keeps the second run from simply finding the files of the
        // first.
        var second = ContentGenerator.For(content, Path.Combine(folder.Path, "cache2"));

        // The order matters to the checks below, which pick files by index: 0 and 1 are
        // backgrounds, 5 the atlas description, 6 the sound.
        Assert.Equal(
            ["Textures/C1/Bg1.png/Bg1.png", "Textures/C1/Bg2.png/Bg2.png", "Textures/C2/Bg1.png/Bg1.png", "Textures/C2/Bg2.png/Bg2.png",
             "UIAtlas/Units1.spriteatlas/Units1.png", "UIAtlas/Units1.spriteatlas/Units1.atlas.json", "Audio/Hit.wav/Hit.wav"],
            first.Select(f => f.RelativePath));
        Assert.Equal(first.Select(f => File.ReadAllBytes(f.Source)), second.Select(f => File.ReadAllBytes(f.Source)));
        Texture2D bg = ImageCodec.DecodePng("Bg1", File.ReadAllBytes(first[0].Source));
        Assert.Equal((90, 160), (bg.Width, bg.Height));
        // Two chapters, two palettes; two levels of one chapter, the same palette but other hills.
        Assert.NotEqual(File.ReadAllBytes(first[0].Source), File.ReadAllBytes(first[1].Source));
        using JsonDocument sprites = JsonDocument.Parse(File.ReadAllText(first[5].Source));
        // Four frames of each clip: the level's straight walk, the map's two diagonal walks and their idles.
        Assert.Equal(
            ["walk_down", "walk_down_left", "walk_up_right", "idle_down_left", "idle_up_right"],
            sprites.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()![..^2]).Distinct());
        // Five clips of four frames make 20; the Distinct above would hide a missing frame.
        Assert.Equal(20, sprites.RootElement.GetProperty("sprites").GetArrayLength());
        AudioClip hit = AudioHeaders.Read("Hit", File.ReadAllBytes(first[6].Source));
        Assert.Equal(0.25f, hit.Length, 2);
    }

    /// <summary>
    /// Each row pairs a recipe with a piece of the expected message. The two paths of the "made
    /// twice" row differ only in case and still count as one file.
    /// </summary>
    [Theory]
    [InlineData("""{ "families": [ { "path": "A.png/A.png" } ] }""", "exactly one of")]
    [InlineData("""{ "families": [ { "path": "A.png", "image": "map" } ] }""", "inside a bundle folder")]
    [InlineData("""{ "families": [ { "path": "A/B.png/../x.png", "image": "map" } ] }""", "inside a bundle folder")]
    [InlineData("""{ "families": [ { "path": "A/{0}.wav", "sound": "hit", "count": 0 } ] }""", "out of range")]
    [InlineData("""{ "families": [ { "path": "A/B.png", "image": "map" }, { "path": "a/b.png", "image": "map" } ] }""", "made twice")]
    [InlineData("""{ "families": [ { "path": "A/B.png", "image": "cubist" } ] }""", "unknown image, atlas or sound style")]
    [InlineData("""{ "nothing": [] }""", "no \"families\"")]
    public void AMalformedRecipeStopsTheBuildNamingIt(string recipe, string message)
    {
        using var folder = new TempFolder();
        folder.File("content/generated.json", recipe);

        var ex = Assert.Throws<InvalidDataException>(() => ContentGenerator.For(Path.Combine(folder.Path, "content"), Path.Combine(folder.Path, "cache")));

        Assert.Contains(message, ex.Message);
        Assert.Contains("generated.json", ex.Message);
    }
}

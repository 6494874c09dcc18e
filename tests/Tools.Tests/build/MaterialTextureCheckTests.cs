/*
 * Builds a content folder whose only material asks for a texture that is not there, and expects
 * BundleBuilder to fail with an error naming both the material file and the texture.
 */
using Velk.Tools.Build;

namespace Velk.Tools.Tests.Build;

public sealed class MaterialTextureCheckTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AMaterialNamingATextureItsBundleLacksStopsTheBuild()
    {
        // This is the bundle folder's only file, so GlowTexture cannot be found beside it.
        folder.File("content/bundles/Materials/Glow.mat/Glow.mat.json", """{ "shader": "UI/Glow", "mainTexture": "GlowTexture" }""");

        var builder = new BundleBuilder(Path.Combine(folder.Path, "content"), Path.Combine(folder.Path, "out"));
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => builder.Build());

        Assert.Contains("bundles/Materials/Glow.mat/Glow.mat.json", error.Message);
        Assert.Contains("'GlowTexture'", error.Message);
    }
}

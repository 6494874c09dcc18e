using System.Numerics;
using Velk.Engine;

namespace Velk.Window.Tests;

/// <summary>
/// GPU textures are given back: a destroyed engine texture's at the next look-over, an undrawn
/// one's after its grace, and a released texture drawn again uploads again with its pixels.
/// </summary>
[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public sealed class TextureReleaseTests : IDisposable
{
    private readonly TestWindow window = new("Texture release test");
    private readonly RawImage image;

    public TextureReleaseTests()
    {
        window.Window.Renderer.EvictAfterFrames = 90;
        image = TestWindow.Child(window.Root, "Picture", new Vector2(100, 100), Vector2.Zero).AddComponent<RawImage>();
    }

    public void Dispose() => window.Dispose();

    private static Texture2D Solid(string name, byte r, byte g, byte b)
    {
        var pixels = new byte[8 * 8 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return new Texture2D(name, 8, 8, pixels);
    }

    /// <summary>Steps to the end of the next look-over.</summary>
    private void StepPastLookOver() => window.Host.StepFrames(Velk.Engine.Raylib.RaylibRenderer.SweepEveryFrames);

    [WindowFact]
    public void AReplacedTextureLeavesTheGpuAfterItsGraceAndTheShownOneStays()
    {
        Texture2D first = Solid("first", 255, 0, 0), second = Solid("second", 0, 255, 0);
        image.Texture = first;
        window.Host.Step();
        image.Texture = second;
        window.Host.Step();
        Assert.Equal(2, window.Window.Renderer.UploadedTextures);
        Assert.Equal(2 * 8 * 8 * 4, window.Window.Renderer.UploadedTextureBytes);

        window.Host.StepFrames(window.Window.Renderer.EvictAfterFrames);
        StepPastLookOver();

        Assert.Equal(1, window.Window.Renderer.UploadedTextures);
        Assert.Null(first.NativeHandle);
        Assert.NotNull(second.NativeHandle);
        Assert.Equal((0, 255, 0), window.Capture("texture-kept").Pixel(TestWindow.Width / 2, TestWindow.Height / 2));
    }

    [WindowFact]
    public void ADestroyedTextureGoesAtTheNextLookOverAndADrawnAgainOneUploadsAgain()
    {
        Texture2D gone = Solid("gone", 255, 0, 0), back = Solid("back", 0, 0, 255);
        image.Texture = gone;
        window.Host.Step();
        image.Texture = back;
        EngineObject.Destroy(gone);
        StepPastLookOver();
        Assert.Equal(1, window.Window.Renderer.UploadedTextures);

        image.Texture = null;
        window.Host.StepFrames(window.Window.Renderer.EvictAfterFrames);
        StepPastLookOver();
        Assert.Equal(0, window.Window.Renderer.UploadedTextures);
        Assert.Equal(0, window.Window.Renderer.UploadedTextureBytes);

        image.Texture = back;
        Assert.Equal((0, 0, 255), window.Capture("texture-again").Pixel(TestWindow.Width / 2, TestWindow.Height / 2));
        Assert.Equal(1, window.Window.Renderer.UploadedTextures);
    }
}

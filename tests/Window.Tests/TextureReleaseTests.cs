/*
 * Shows textures on a single RawImage at the centre of a test window and checks when the renderer
 * holds them on the GPU. Each test assigns a texture, steps the host so that a frame draws it, and
 * then reads the upload counters, HasPixels or the centre pixel of a capture. Clearing or
 * replacing the texture starts the wait for release, which is counted in frames, so the tests
 * advance only by stepping. xUnit builds a new instance for each test, so the counters start from
 * that test's own window.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Window.Tests;

/// <summary>
/// GPU textures are given back: a destroyed engine texture's at the next look-over, an undrawn
/// one's after its grace, and a released texture drawn again uploads again with its pixels. A
/// decoded image's pixels go back to their pool once on the GPU, and come back from the GPU
/// before the upload of a texture still alive goes.
/// </summary>
[Trait("Tier", "Window")]
[Collection(InProcessEngine.Name)]
public sealed class TextureReleaseTests : IDisposable
{
    private readonly TestWindow window = new("Texture release test");
    private readonly RawImage image;

    public TextureReleaseTests()
    {
        // The tests read this value back when they wait, so changing it here changes their waits
        // as well.
        window.Window.Renderer.EvictAfterFrames = 90;
        image = TestWindow.Child(window.Root, "Picture", new Vector2(100, 100), Vector2.Zero).AddComponent<RawImage>();
    }

    public void Dispose() => window.Dispose();

    private static Texture2D Solid(string name, byte r, byte g, byte b) => new(name, 8, 8, SolidPixels(r, g, b));

    private static byte[] SolidPixels(byte r, byte g, byte b)
    {
        var pixels = new byte[8 * 8 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return pixels;
    }

    /// <summary>
    /// The grace alone is not enough, because releases happen at a look-over: the extra steps carry
    /// the run past the first one after the grace has ended.
    /// </summary>
    private void Evict()
    {
        window.Host.StepFrames(window.Window.Renderer.EvictAfterFrames);
        StepPastLookOver();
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
        // The replaced texture is still within its grace here, so both count: two textures of 8 x
        // 8 pixels at 4 bytes make 512 bytes.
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
        // The image already shows the other texture, and no grace is stepped through afterwards,
        // so the count of 1 shows that destruction alone is enough for release.
        EngineObject.Destroy(gone);
        StepPastLookOver();
        Assert.Equal(1, window.Window.Renderer.UploadedTextures);

        image.Texture = null;
        window.Host.StepFrames(window.Window.Renderer.EvictAfterFrames);
        StepPastLookOver();
        Assert.Equal(0, window.Window.Renderer.UploadedTextures);
        Assert.Equal(0, window.Window.Renderer.UploadedTextureBytes);

        image.Texture = back;
        // Capture draws a frame before it reads the file, and that frame performs the new upload.
        Assert.Equal((0, 0, 255), window.Capture("texture-again").Pixel(TestWindow.Width / 2, TestWindow.Height / 2));
        Assert.Equal(1, window.Window.Renderer.UploadedTextures);
    }

    [WindowFact]
    public void ADecodedImageGivesItsPixelsBackOnceUploadedAndTakesThemFromTheGpuBeforeItsUploadGoes()
    {
        byte[] blue = SolidPixels(0, 0, 255);
        Texture2D decoded = ImageCodec.DecodePng("decoded", ImageCodec.EncodePng(8, 8, blue));
        image.Texture = decoded;
        window.Host.Step();
        Assert.False(decoded.HasPixels);

        image.Texture = null;
        Evict();
        Assert.Equal(0, window.Window.Renderer.UploadedTextures);
        Assert.True(decoded.HasPixels);

        // Twice round: the copy read back uploads, goes back, and is read back again.
        for (int round = 0; round < 2; round++)
        {
            image.Texture = decoded;
            Assert.Equal((0, 0, 255), window.Capture("decoded-again-" + round).Pixel(TestWindow.Width / 2, TestWindow.Height / 2));
            Assert.False(decoded.HasPixels);
            image.Texture = null;
            Evict();
        }
        // Pixels is read only after the last round, since a texture whose array has been handed
        // out keeps it after an upload, and HasPixels would then stay true in the loop.
        Assert.Equal(blue, decoded.Pixels);
    }

    [WindowFact]
    public void PixelsHandedOutStayWithTheTextureAfterTheUploadAndAChangeUploadsAgain()
    {
        Texture2D decoded = ImageCodec.DecodePng("written", ImageCodec.EncodePng(8, 8, SolidPixels(0, 0, 255)));
        // Taking the array before the first upload is what makes the texture keep it, unlike the
        // decoded texture in the test above.
        byte[] pixels = decoded.Pixels;
        image.Texture = decoded;
        window.Host.Step();
        Assert.True(decoded.HasPixels);

        // The new colour is written into the array already handed out, so MarkChanged has to
        // follow to announce it before the next frame is drawn.
        SolidPixels(0, 255, 0).CopyTo(pixels, 0);
        decoded.MarkChanged();
        Assert.Equal((0, 255, 0), window.Capture("written-changed").Pixel(TestWindow.Width / 2, TestWindow.Height / 2));
        Assert.Same(pixels, decoded.Pixels);
    }
}

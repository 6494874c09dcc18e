using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velk.WindowBench;

/// <summary>
/// The scene as a plain Raylib program: one textured quad per image cell and one DrawTextEx per label,
/// in cell order or grouped by texture, with the labels kept as UTF-8 so a frame spends nothing on strings.
/// </summary>
public sealed unsafe class PlainRunner : IFrameRunner
{
    private readonly BenchScene scene;
    private readonly Raylib_cs.Texture2D texture;
    private readonly Font font;
    private readonly byte[][] labels;
    private readonly Rectangle[] cells;
    private readonly bool grouped;

    /// <param name="grouped">Draw all images first, then all labels (the scene has no overlaps).</param>
    public PlainRunner(BenchScene scene, string fontPath, bool grouped)
    {
        this.scene = scene;
        this.grouped = grouped;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow); // as the engine's window, vsync off
        InitWindow(BenchScene.WindowWidth, BenchScene.WindowHeight, "WindowBench plain");
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display?).");

        byte[] pixels = BenchScene.TexturePixels();
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = BenchScene.TextureSize,
                Height = BenchScene.TextureSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);

        // The same atlas the engine grows to: base size 48, bilinear, the scene's code points.
        int[] codePoints = scene.CodePoints();
        font = LoadFontEx(fontPath, 48, codePoints, codePoints.Length);
        if (font.GlyphCount != codePoints.Length)
            throw new InvalidOperationException($"The font gave {font.GlyphCount} glyphs for {codePoints.Length} code points.");
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        labels = scene.Labels.Select(Utf8).ToArray();
        cells = new Rectangle[scene.Elements];
        for (int cell = 0; cell < scene.Elements; cell++)
        {
            (float x, float y, float w, float h) = scene.Cell(cell);
            cells[cell] = new Rectangle(x, y, w, h);
        }
    }

    public void Frame(int frame, bool changeText)
    {
        if (changeText)
        {
            (int label, string value) = scene.Change(frame);
            labels[label] = Utf8(value);
        }
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(25, 25, 30, 255));
        // Grouped: all images, then all labels, so the texture changes twice a frame instead of per cell.
        for (int pass = 0; pass < (grouped ? 2 : 1); pass++)
        {
            for (int cell = 0; cell < cells.Length; cell++)
            {
                if (grouped && BenchScene.IsImage(cell) != (pass == 0))
                    continue;
                Draw(cell);
            }
        }
        EndDrawing();
    }

    private void Draw(int cell)
    {
        Rectangle r = cells[cell];
        if (BenchScene.IsImage(cell))
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            DrawTexturePro(texture, source, r, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        else
        {
            fixed (byte* s = labels[cell / 2])
                DrawTextEx(font, (sbyte*)s, new Vector2(r.X, r.Y), BenchScene.FontSize, 0, Raylib_cs.Color.White);
        }
    }

    private static byte[] Utf8(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        var bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Saves the frame last shown.</summary>
    public void Screenshot(string pngPath)
    {
        Raylib_cs.Image shot = LoadImageFromScreen();
        ExportImage(shot, pngPath);
        UnloadImage(shot);
    }

    public void Dispose()
    {
        UnloadFont(font);
        UnloadTexture(texture);
        CloseWindow();
    }
}

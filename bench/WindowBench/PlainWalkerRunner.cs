using System.Numerics;
using Raylib_cs;
using Velk.Bench.Widgets;
using static Raylib_cs.Raylib;

namespace Velk.WindowBench;

/// <summary>
/// The walker map as a plain Raylib program: the ground as one rectangle, then each of the 300
/// sprites on screen as one DrawTexturePro from the one sheet (flipped by a negative source
/// width), each soldier placed along its path by the same back-and-forth motion, its frame by time.
/// It keeps no scene: only the arrays it needs.
/// </summary>
public sealed class PlainWalkerRunner : IFrameRunner
{
    private const float FrameSeconds = 1f / 60f;

    private readonly WalkerMap map = new();
    private readonly Raylib_cs.Texture2D sheet;
    private readonly float[][] lengths;

    public unsafe PlainWalkerRunner()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(WalkerMap.WindowWidth, WalkerMap.WindowHeight, "WindowBench plain walkers");
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display?).");
        byte[] pixels = WalkerMap.SheetPixels();
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = WalkerMap.SheetWidth, Height = WalkerMap.SheetHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            sheet = LoadTextureFromImage(image);
        }
        SetTextureFilter(sheet, TextureFilter.Bilinear);
        lengths = map.Paths.Select(p => new[] { Vector3.Distance(p[0], p[1]), Vector3.Distance(p[1], p[2]) }).ToArray();
    }

    public void Frame(int frame, bool changeText)
    {
        float t = frame * FrameSeconds;
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        DrawRectangle(0, 0, WalkerMap.WindowWidth, WalkerMap.WindowHeight, new Raylib_cs.Color(89, 115, 64, 255));
        int step = (int)(t * WalkerMap.FramesPerSecond) & 1;
        for (int w = 0; w < WalkerMap.Walkers; w++)
        {
            (Vector3 at, int direction, bool back) = Pose(w, t);
            // Flipped: up-left and down-right; "Move" 1 walks up when going forwards, down when coming back.
            bool flip = direction is 1 or 2;
            int move = ((direction & 1) == 1) != back ? 1 : 0;
            Draw((move * 2 + step) * WalkerMap.Cell, 0, at.X, at.Y, flip);
        }
        for (int i = 0; i < WalkerMap.TreesOnScreen; i++)
            Draw(0, WalkerMap.Cell, map.Trees[i].X, map.Trees[i].Y, false);
        EndDrawing();
    }

    private void Draw(int sourceX, int sourceY, float x, float y, bool flip)
    {
        var source = new Rectangle(sourceX, sourceY, flip ? -WalkerMap.Cell : WalkerMap.Cell, WalkerMap.Cell);
        var dest = new Rectangle(WalkerMap.WindowWidth / 2 + x, WalkerMap.WindowHeight / 2 - y, WalkerMap.Cell, WalkerMap.Cell);
        DrawTexturePro(sheet, source, dest, new Vector2(WalkerMap.Cell / 2, WalkerMap.Cell / 2), 0, Raylib_cs.Color.White);
    }

    /// <summary>Where walker <paramref name="w"/> is at time <paramref name="t"/>, on which segment, and whether it is coming back.</summary>
    private (Vector3 At, int Direction, bool Back) Pose(int w, float t)
    {
        float passes = t / WalkerMap.PassSeconds;
        int pass = (int)passes;
        bool back = (pass & 1) == 1;
        float f = passes - pass;
        if (back)
            f = 1 - f;
        float[] l = lengths[w];
        float along = f * (l[0] + l[1]);
        Vector3[] p = map.Paths[w];
        if (along <= l[0])
            return (Vector3.Lerp(p[0], p[1], l[0] > 0 ? along / l[0] : 0), map.Directions[w][0], back);
        return (Vector3.Lerp(p[1], p[2], l[1] > 0 ? (along - l[0]) / l[1] : 1), map.Directions[w][1], back);
    }

    public void Screenshot(string pngPath)
    {
        Raylib_cs.Image shot = LoadImageFromScreen();
        ExportImage(shot, pngPath);
        UnloadImage(shot);
    }

    public void Dispose()
    {
        UnloadTexture(sheet);
        CloseWindow();
    }
}

using System.Numerics;

namespace Velk.Bench.Widgets;

/// <summary>
/// The walker map both the engine and a plain program draw: a 4,000 x 4,000 map seen through a
/// 1,200 x 1,000 window, 200 soldiers walking back and forth along three-point paths on the visible
/// part, 100 trees there and 300 more elsewhere on the map, so 300 sprites are on screen. Positions
/// are in map units from the map's centre, y up; the window shows x in [-600, 600], y in [-500, 500].
/// Every sprite is a 32 x 32 cell of one 256 x 64 sheet: soldier frames 0 to 7 on the top row
/// (two frames for each value of "Move"), the tree at the start of the bottom row.
/// </summary>
public sealed class WalkerMap
{
    public const int WindowWidth = 1200;
    public const int WindowHeight = 1000;
    public const int MapSize = 4000;
    public const int Walkers = 200;
    public const int TreesOnScreen = 100;
    public const int TreesOffScreen = 300;
    public const int Cell = 32;
    public const int SheetWidth = 256;
    public const int SheetHeight = 64;
    public const float PassSeconds = 4f;
    public const float FramesPerSecond = 8f;

    public WalkerMap()
    {
        var random = new Random(20240601);
        Paths = new Vector3[Walkers][];
        Directions = new int[Walkers][];
        for (int w = 0; w < Walkers; w++)
        {
            var start = new Vector3(Next(random, -540, 540), Next(random, -440, 440), 0);
            Vector3 turn = start + new Vector3(Next(random, -60, 60), Next(random, -60, 60), 0);
            Vector3 end = turn + new Vector3(Next(random, -60, 60), Next(random, -60, 60), 0);
            Paths[w] = [start, turn, end];
            Directions[w] = [Direction(turn - start), Direction(end - turn)];
        }
        Trees = new Vector2[TreesOnScreen + TreesOffScreen];
        for (int t = 0; t < TreesOnScreen; t++)
            Trees[t] = new Vector2(Next(random, -580, 580), Next(random, -480, 480));
        for (int t = TreesOnScreen; t < Trees.Length; t++)
        {
            // Beyond the window's edges, anywhere else on the map.
            float x = Next(random, 700, 1950) * (random.Next(2) == 0 ? -1 : 1);
            Trees[t] = new Vector2(x, Next(random, -1950, 1950));
        }
    }

    /// <summary>Each walker's three waypoints.</summary>
    public Vector3[][] Paths { get; }

    /// <summary>Each walker's two segment directions, as the path walker's direction values (0 to 3).</summary>
    public int[][] Directions { get; }

    public Vector2[] Trees { get; }

    /// <summary>The sheet's pixels (RGBA, rows from the top): coloured soldier frames, a green tree.</summary>
    public static byte[] SheetPixels()
    {
        var pixels = new byte[SheetWidth * SheetHeight * 4];
        for (int y = 0; y < SheetHeight; y++)
        {
            for (int x = 0; x < SheetWidth; x++)
            {
                int i = (y * SheetWidth + x) * 4;
                int cx = x % Cell, cy = y % Cell, frame = x / Cell;
                bool inside = Math.Abs(cx - 15.5f) < 12 && Math.Abs(cy - 15.5f) < 14;
                if (y < Cell && inside)
                    (pixels[i], pixels[i + 1], pixels[i + 2]) = ((byte)(60 + frame * 24), (byte)(cx < 16 ? 40 : 160), (byte)(220 - frame * 20));
                else if (y >= Cell && x < Cell && Math.Abs(cx - 15.5f) < 1 + cy / 2.2f)
                    (pixels[i], pixels[i + 1], pixels[i + 2]) = (30, (byte)(120 + cy * 3), 40);
                pixels[i + 3] = (byte)(pixels[i] + pixels[i + 1] + pixels[i + 2] > 0 ? 255 : 0);
            }
        }
        return pixels;
    }

    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    // Down-left 0, up-left 1, down-right 2, up-right 3, as AniType numbers them.
    private static int Direction(Vector3 d) => d.X < 0 ? (d.Y < 0 ? 0 : 1) : (d.Y < 0 ? 2 : 3);
}

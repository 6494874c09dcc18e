using StbImageSharp;

namespace Velk.Window.Tests;

/// <summary>
/// A decoded PNG with the measurements the window tests make: the one place to read a pixel,
/// compare a colour with a tolerance, count or find a colour in a region. Coordinates run from the
/// top-left, as image files store rows, unless a member says it takes the engine's bottom-left.
/// </summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image)
    {
        this.image = image;
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (int R, int G, int B) Pixel(int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>The pixel at engine coordinates: <paramref name="yFromBottom"/> counts rows up from the bottom edge.</summary>
    public (int R, int G, int B) PixelFromBottom(int x, int yFromBottom) => Pixel(x, Height - 1 - yFromBottom);

    /// <summary>Whether every channel of <paramref name="p"/> is within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public static bool Near((int R, int G, int B) p, (int R, int G, int B) colour, int tolerance = 30) =>
        Math.Abs(p.R - colour.R) < tolerance && Math.Abs(p.G - colour.G) < tolerance && Math.Abs(p.B - colour.B) < tolerance;

    /// <summary>Where the matching pixels of the whole picture are: their mean position and how many there are ((-1, -1) when none).</summary>
    public (float X, float Y, int Count) Find(Func<(int R, int G, int B), bool> match) => Find(0, 0, Width, Height, match);

    /// <summary>Where the matching pixels inside the box are (right and bottom edges excluded).</summary>
    public (float X, float Y, int Count) Find(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        long sumX = 0, sumY = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (!match(Pixel(x, y)))
                    continue;
                sumX += x;
                sumY += y;
                n++;
            }
        }
        return n == 0 ? (-1, -1, 0) : (sumX / (float)n, sumY / (float)n, n);
    }

    /// <summary>Distinct colours in the picture, counted on a coarse grid of every fourth pixel.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += 4)
        {
            for (int x = 0; x < Width; x += 4)
            {
                (int r, int g, int b) = Pixel(x, y);
                seen.Add((r << 16) | (g << 8) | b);
            }
        }
        return seen.Count;
    }

    /// <summary>Pixels inside the box (right and bottom edges excluded) that match the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (match(Pixel(x, y)))
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The ink boxes inside a box: runs of columns holding matching pixels, each with the rows its
    /// pixels span. Glyphs of a line that do not touch come out one box each.
    /// </summary>
    public List<(int X0, int X1, int Top, int Bottom)> InkBoxes(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var boxes = new List<(int, int, int, int)>();
        int start = -1, top = int.MaxValue, bottom = -1;
        for (int x = x0; x <= x1; x++)
        {
            int colTop = int.MaxValue, colBottom = -1;
            if (x < x1)
            {
                for (int y = y0; y < y1; y++)
                {
                    if (!match(Pixel(x, y)))
                        continue;
                    colTop = Math.Min(colTop, y);
                    colBottom = y;
                }
            }
            if (colBottom >= 0)
            {
                if (start < 0)
                    start = x;
                top = Math.Min(top, colTop);
                bottom = Math.Max(bottom, colBottom);
            }
            else if (start >= 0)
            {
                boxes.Add((start, x - 1, top, bottom));
                start = -1;
                top = int.MaxValue;
                bottom = -1;
            }
        }
        return boxes;
    }

    /// <summary>Brighter than mid-grey in every channel: text and light graphics on a dark ground.</summary>
    public static bool Bright((int R, int G, int B) p) => p.R > 128 && p.G > 128 && p.B > 128;

    public static bool White((int R, int G, int B) p) => p.R > 220 && p.G > 220 && p.B > 220;
}

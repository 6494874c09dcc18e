namespace Velk.WindowBench;

/// <summary>
/// The scene both programs draw: a grid of cells, even cells an image with one texture, odd cells a
/// short label (mostly Latin, some Chinese). Rectangles are in window pixels from the top-left.
/// </summary>
public sealed class BenchScene
{
    public const int WindowWidth = 1200;
    public const int WindowHeight = 1000;
    public const int Columns = 20;
    public const int FontSize = 14;
    public const int TextureSize = 64;

    /// <summary>The values a changing label cycles through; every code point is in the scene already.</summary>
    public static readonly string[] ChangingValues = { "Gold 100", "Gold 101", "金币 102", "宝石 103" };

    public BenchScene(int elements)
    {
        Elements = elements;
        Rows = (elements + Columns - 1) / Columns;
        CellWidth = WindowWidth / (float)Columns;
        CellHeight = WindowHeight / (float)Rows;
        Labels = new string[(elements + 1) / 2];
        for (int j = 0; j < Labels.Length; j++)
            Labels[j] = (j % 10) switch { 3 => "金币 " + j, 7 => "宝石 " + j, _ => "Item " + j };
    }

    public int Elements { get; }

    public int Rows { get; }

    public float CellWidth { get; }

    public float CellHeight { get; }

    /// <summary>The text of each label cell (cell 2j+1).</summary>
    public string[] Labels { get; }

    public static bool IsImage(int cell) => cell % 2 == 0;

    /// <summary>The cell's rectangle with a 1-pixel gap: x, y (top-left), width, height.</summary>
    public (float X, float Y, float W, float H) Cell(int cell)
    {
        int col = cell % Columns, row = cell / Columns;
        return (col * CellWidth + 1, row * CellHeight + 1, CellWidth - 2, CellHeight - 2);
    }

    /// <summary>
    /// The label that changes in frame <paramref name="frame"/>, and its new text: each pass over the
    /// labels moves every label to its next value, so every frame really changes one, Latin and Chinese
    /// mixed (a value of another length makes the engine rebuild its draw list, not patch it).
    /// </summary>
    public (int Label, string Value) Change(int frame)
    {
        int label = frame % Labels.Length;
        return (label, ChangingValues[(frame / Labels.Length + label) & 3]);
    }

    /// <summary>Printable ASCII plus every code point the labels use, for the plain program's font.</summary>
    public int[] CodePoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
            set.Add(c);
        foreach (string s in Labels.Concat(ChangingValues))
        {
            foreach (System.Text.Rune r in s.EnumerateRunes())
                set.Add(r.Value);
        }
        return set.ToArray();
    }

    /// <summary>The image texture: a light gradient with a dark border, RGBA rows from the top.</summary>
    public static byte[] TexturePixels()
    {
        var px = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                int i = (y * TextureSize + x) * 4;
                bool border = x < 2 || y < 2 || x >= TextureSize - 2 || y >= TextureSize - 2;
                px[i] = (byte)(border ? 30 : 80 + x * 2);
                px[i + 1] = (byte)(border ? 30 : 80 + y * 2);
                px[i + 2] = (byte)(border ? 60 : 200);
                px[i + 3] = 255;
            }
        }
        return px;
    }
}

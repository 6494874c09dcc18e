namespace Velk.Tools.Build.Generate;

/// <summary>
/// One line of the content recipe: <see cref="Count"/> files at a path pattern below
/// content/bundles/ ("{0}" is the number from 1; "{1}" its group of <see cref="PaletteEvery"/>
/// and "{2}" its place in that group, both from 1), made in one image, atlas or sound style.
/// </summary>
public sealed class GeneratedFamily
{
    public string Path { get; set; } = "";
    public int Count { get; set; } = 1;
    public string? Image { get; set; }
    public string? Atlas { get; set; }
    public string? Sound { get; set; }
    public int Width { get; set; } = 256;
    public int Height { get; set; } = 256;
    public float Seconds { get; set; } = 1;

    /// <summary>Grain added to images, in colour levels (photographic art compresses about that badly).</summary>
    public int Noise { get; set; }

    /// <summary>How many consecutive numbers share one palette (the levels of a chapter); 1: each its own.</summary>
    public int PaletteEvery { get; set; } = 1;

    public int GroupOf(int number) => (number - 1) / Math.Max(1, PaletteEvery) + 1;

    public string PathOf(int number) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Path, number, GroupOf(number), (number - 1) % Math.Max(1, PaletteEvery) + 1);
}

/*
 * An immutable colour value that is parsed from hex text, blended and shaded, each step returning
 * a new value.
 */
namespace Velk.Tools.Build.Generate;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        // Each pair of hex digits becomes 0 to 1: "80" is 128 / 255, about 0.502. Text shorter
        // than six digits makes Substring throw.
        static float At(string h, int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        string h = hex.TrimStart('#');
        return new Rgba(At(h, 0), At(h, 2), At(h, 4), h.Length >= 8 ? At(h, 6) : 1f);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Lighter (positive) or darker (negative) by a fraction.</summary>
    public Rgba Shade(float amount) => amount >= 0
        ? Lerp(this, new Rgba(1, 1, 1, A), amount)
        : Lerp(this, new Rgba(0, 0, 0, A), -amount);
}

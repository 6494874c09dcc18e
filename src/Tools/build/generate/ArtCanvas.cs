/*
 * Draws into a byte array of straight, non-premultiplied RGBA pixels. The shape methods work out
 * how much of a pixel is covered, scale the colour's alpha by it and pass it to Blend, which drops
 * pixels outside the picture and mixes the rest over what is there. VerticalGradient instead
 * overwrites through Set, so it belongs before the shapes it should lie behind. Noise alters
 * finished pixels and therefore affects only what was drawn earlier.
 */
namespace Velk.Tools.Build.Generate;

/// <summary>
/// An RGBA8 picture with the few drawing operations the generated art needs: gradients, filled
/// shapes with soft edges, strokes and noise. Origin at the top left.
/// </summary>
public sealed class ArtCanvas
{
    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Row by row, four bytes per pixel: in a picture 10 wide, pixel (3, 2) starts at (2 * 10 + 3)
    /// * 4 = 92. A new canvas is all zero, hence fully transparent. Callers get the live array.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Source-over mixing: colours are weighted by alpha and divided by the resulting alpha.
    /// Half-transparent white over opaque black gives 0.5 * 255, stored as 128, with alpha still
    /// 255.
    /// </summary>
    public void Blend(int x, int y, Rgba c)
    {
        // The cast to uint turns negative coordinates into huge values, so one comparison covers
        // both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0)
            return;
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A, 0, 1);
        float da = Pixels[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0)
            return;
        Pixels[i] = ToByte((c.R * a + Pixels[i] / 255f * da * (1 - a)) / oa);
        Pixels[i + 1] = ToByte((c.G * a + Pixels[i + 1] / 255f * da * (1 - a)) / oa);
        Pixels[i + 2] = ToByte((c.B * a + Pixels[i + 2] / 255f * da * (1 - a)) / oa);
        Pixels[i + 3] = ToByte(oa);
    }

    public void VerticalGradient(Rgba top, Rgba bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour; a single-row
            // picture takes the top colour.
            Rgba c = Rgba.Lerp(top, bottom, Height > 1 ? y / (float)(Height - 1) : 0);
            for (int x = 0; x < Width; x++)
                Set(x, y, c);
        }
    }

    /// <summary>Fills a circle; <paramref name="soft"/> pixels of edge fade out.</summary>
    public void Circle(float cx, float cy, float r, Rgba c, float soft = 1f)
    {
        int x0 = (int)MathF.Floor(cx - r - soft), x1 = (int)MathF.Ceiling(cx + r + soft);
        int y0 = (int)MathF.Floor(cy - r - soft), y1 = (int)MathF.Ceiling(cy + r + soft);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage falls from 1 to 0 across a band centred on the radius. With r 10 and
                // soft 2, distance 9 gives 1, 10 gives 0.5 and 11 gives 0. The minimum divisor
                // allows soft to be 0.
                float cover = Math.Clamp((r + soft / 2 - d) / Math.Max(soft, 0.001f), 0, 1);
                if (cover > 0)
                    Blend(x, y, c.WithAlpha(c.A * cover));
            }
        }
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, Rgba c)
    {
        radius = Math.Min(radius, Math.Min(w, h) / 2);
        for (int py = (int)y; py < (int)MathF.Ceiling(y + h); py++)
        {
            for (int px = (int)x; px < (int)MathF.Ceiling(x + w); px++)
            {
                // Measures how far the pixel centre lies beyond the inner rectangle that holds the
                // corner centres. With width 20 and radius 4, the leftmost pixel is 9.5 from the
                // middle, so qx is 3.5, d is -0.5 and coverage is 1.
                float qx = Math.Max(Math.Abs(px + 0.5f - (x + w / 2)) - (w / 2 - radius), 0);
                float qy = Math.Max(Math.Abs(py + 0.5f - (y + h / 2)) - (h / 2 - radius), 0);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0)
                    Blend(px, py, c.WithAlpha(c.A * cover));
            }
        }
    }

    /// <summary>A polygon given by its corners, filled by the even-odd rule.</summary>
    public void Polygon(ReadOnlySpan<(float X, float Y)> points, Rgba c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach ((float _, float py) in points)
        {
            minY = Math.Min(minY, py);
            maxY = Math.Max(maxY, py);
        }
        // An edge crosses a row at most once, so one slot per corner is enough. The buffer is on
        // the stack, so corner counts must stay modest.
        Span<float> crossings = stackalloc float[points.Length];
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            float sy = y + 0.5f;
            int n = 0;
            for (int i = 0; i < points.Length; i++)
            {
                (float ax, float ay) = points[i];
                (float bx, float by) = points[(i + 1) % points.Length];
                // One end is inclusive and the other exclusive, so a corner shared by two edges is
                // not counted twice. Horizontal edges never match, which also keeps by - ay from
                // being zero.
                if ((ay <= sy && by > sy) || (by <= sy && ay > sy))
                    crossings[n++] = ax + (sy - ay) / (by - ay) * (bx - ax);
            }
            crossings[..n].Sort();
            for (int k = 0; k + 1 < n; k += 2)
            {
                // The right end is exclusive: crossings at 2.4 and 6.6 fill pixels 2 to 6. Edges
                // are hard, without partial coverage.
                for (int x = Math.Max(0, (int)MathF.Round(crossings[k])); x < Math.Min(Width, (int)MathF.Round(crossings[k + 1])); x++)
                    Blend(x, y, c);
            }
        }
    }

    /// <summary>A stroke of round dabs from one point to another.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Rgba c)
    {
        float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        // Dabs sit about a third of the width apart, but at least one pixel. Because they overlap,
        // a translucent colour builds up to more than its own alpha.
        int steps = Math.Max(1, (int)(length / Math.Max(1, width / 3)));
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            Circle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width / 2, c, 1.5f);
        }
    }

    /// <summary>The area below a wavy horizon, from <paramref name="baseY"/> down to the bottom edge.</summary>
    public void Hills(SeededRandom rng, float baseY, float amplitude, Rgba top, Rgba bottom)
    {
        // These draws fix the wave's shape; changing their order or number also shifts what later
        // drawing gets from the same generator.
        float f1 = rng.Range(1.5f, 3.5f), f2 = rng.Range(4f, 9f), p1 = rng.Range(0, 6.28f), p2 = rng.Range(0, 6.28f);
        for (int x = 0; x < Width; x++)
        {
            float u = x / (float)Width;
            // The weights add up to 1, so the horizon stays within amplitude of baseY.
            float horizon = baseY + amplitude * (0.7f * MathF.Sin(u * f1 * MathF.PI + p1) + 0.3f * MathF.Sin(u * f2 * MathF.PI + p2));
            for (int y = Math.Max(0, (int)horizon); y < Height; y++)
            {
                float t = Height - horizon > 1 ? (y - horizon) / (Height - horizon) : 0;
                Blend(x, y, Rgba.Lerp(top, bottom, t));
            }
        }
    }

    /// <summary>Adds grain of up to ± <paramref name="amount"/> levels to the opaque pixels.</summary>
    public void Noise(SeededRandom rng, int amount)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            if (Pixels[i + 3] == 0)
                continue;
            // One offset serves all three colour channels, so the grain changes brightness rather
            // than tint. Partly transparent pixels get it too; only alpha 0 is skipped.
            int n = rng.Range(-amount, amount + 1);
            Pixels[i] = Clamp(Pixels[i] + n);
            Pixels[i + 1] = Clamp(Pixels[i + 1] + n);
            Pixels[i + 2] = Clamp(Pixels[i + 2] + n);
        }
    }

    /// <summary>
    /// Has no bounds check, unlike Blend, so the caller must keep x and y inside the picture.
    /// </summary>
    private void Set(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Saturates instead of wrapping: 250 + 10 becomes 255, not 4.
    /// </summary>
    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}

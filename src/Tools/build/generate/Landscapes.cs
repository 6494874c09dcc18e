/*
 * Paints whole pictures back to front: a public method makes a canvas, lays a base gradient, adds
 * layers through the private helpers and returns it to the caller. Later layers cover earlier
 * ones, so the order of calls is part of the picture. The class holds no state of its own; the
 * helpers share only the canvas and the random generator they are handed. Every draw moves that
 * generator on, so adding, dropping or reordering one changes all that follows it for the same
 * seed. A palette name without a case of its own falls to the defaults: plain hills, a round tree
 * and pale dots.
 */
namespace Velk.Tools.Build.Generate;

/// <summary>
/// The chapters' own lands, chosen by the palette's name: each draws its ground, its far
/// silhouette and its landmarks, so two chapters differ in shape and not only in colour. A scene
/// is the view the level select shows (sky, horizon, one landmark); a field is the level's
/// ground seen from above with a thin strip of sky; a map is the chapter's land under its road.
/// </summary>
public static class Landscapes
{
    /// <summary>A level's preview: a view with its chapter's horizon and a landmark of its own.</summary>
    public static ArtCanvas Scene(SeededRandom rng, int w, int h, Palettes.Palette p, int noise)
    {
        var c = new ArtCanvas(w, h);
        // Each level its own time of day and landmark, so the thumbnails of a chapter differ.
        float dusk = rng.Range(-0.35f, 0.2f);
        // One draw shifts both ends of the sky, the lower end by half as much, so the colour near
        // the horizon strays less from the palette than the top does.
        c.VerticalGradient(Tint(p.SkyTop, dusk), Tint(p.SkyBottom, dusk * 0.5f));
        Sky(c, rng, w, h, p);
        // Heights count down from the top edge, so with h = 200 the horizon lies between 84 and
        // 116, and adding to it moves a layer towards the viewer.
        float horizon = h * rng.Range(0.42f, 0.58f);
        Silhouette(c, rng, w, h, p, horizon);
        c.Hills(rng, horizon + h * 0.12f, h * 0.04f, p.Near.Shade(0.1f), p.Ground);
        // The arguments draw from the generator left to right: place, size, then kind. Two whole
        // numbers select the integer Range, whose upper bound is excluded, so the kind is 0 to 4,
        // one for each branch of Landmark.
        Landmark(c, rng, p, rng.Range(0.2f, 0.8f) * w, horizon + h * 0.14f, h * rng.Range(0.22f, 0.34f), rng.Range(0, 5));
        Scatter(c, rng, w, h, p, horizon + h * 0.18f, h, 10);
        // Grain goes on last so that it lies over every layer, and so that its use of the
        // generator cannot shift the shapes.
        c.Noise(rng, noise);
        return c;
    }

    /// <summary>A level's field: a strip of sky and the far land at the top, then the chapter's ground down to the gate.</summary>
    public static ArtCanvas Field(SeededRandom rng, int w, int h, Palettes.Palette p, int noise)
    {
        var c = new ArtCanvas(w, h);
        c.VerticalGradient(p.Near.Shade(0.05f), p.Ground.Shade(-0.1f));
        float horizon = h * 0.16f;
        // Lays the sky over the top of the ground gradient. With h = 100 the horizon is 16, rows 0
        // to 15 are painted, and the last is 15/16 of the way to the lower sky colour.
        for (int y = 0; y < horizon; y++)
        {
            Rgba sky = Rgba.Lerp(p.SkyTop.Shade(-0.3f), p.SkyBottom, y / horizon);
            for (int x = 0; x < w; x++)
                c.Blend(x, y, sky);
        }
        // Silhouette sizes its peaks by the height it is given, so it gets a reduced one to keep
        // them inside the thin strip. With h = 1000 the line is at 136 and a snow peak rises at
        // most about 96, to 40; the full height would allow 250 and push it off the top.
        Silhouette(c, rng, w, (int)(horizon * 2.4f), p, horizon * 0.85f);
        c.Hills(rng, horizon, h * 0.01f, p.Near.Shade(0.1f), p.Near.Shade(0.05f));
        Scatter(c, rng, w, h, p, horizon + h * 0.02f, h, 70);
        c.Noise(rng, noise);
        return c;
    }

    /// <summary>A chapter's map: its ground, its water (a river, a lake, lava or the sea), scattered features and the road through the level places.</summary>
    public static ArtCanvas Map(SeededRandom rng, int w, int h, Palettes.Palette p, int chapter, int noise)
    {
        var c = new ArtCanvas(w, h);
        c.VerticalGradient(p.Near.Shade(0.15f), p.Ground.Shade(0.05f));
        // Only the swamp, snow and volcano have their own colour; every other name, the coast
        // included, takes the blue.
        Rgba water = p.Name switch { "volcano" => Rgba.Hex("FF6A1C"), "swamp" => Rgba.Hex("3C6B5A"), "snow" => Rgba.Hex("A8D4F0"), _ => Rgba.Hex("4A90C8") };
        switch (p.Name)
        {
            case "coast":
                // The sea along the left edge, with its beach.
                for (int y = 0; y < h; y += 6)
                {
                    // The shore swings between 14% and 26% of the width, and 9 radians over the
                    // full height make nearly one and a half waves. Strips 8 high at steps of 6
                    // overlap, so no gaps show between them.
                    float edge = w * (0.2f + 0.06f * MathF.Sin(y / (float)h * 9f));
                    // The beach is painted first and 5% of the width further out, so the water
                    // laid over it leaves a rim of sand.
                    c.RoundedRect(0, y, edge + w * 0.05f, 8, 0, p.Ground.Shade(0.3f));
                    c.RoundedRect(0, y, edge, 8, 0, water);
                }
                break;
            case "swamp" or "snow":
                // Lakes.
                for (int i = 0; i < 7; i++)
                    c.Circle(rng.Range(0, w), rng.Range(0, h), w * rng.Range(0.06f, 0.13f), water.WithAlpha(0.9f), w * 0.02f);
                break;
            default:
                float ry = rng.Range(0.3f, 0.7f) * h;
                // The chapter number sets both the count of waves, 1 to 3, and their phase:
                // chapter 4 gets 2 waves shifted by 4 radians. The discs follow each other every 4
                // pixels and merge into one band on a map of ordinary width.
                float turns = 1 + chapter % 3;
                for (int x = 0; x < w; x += 4)
                    c.Circle(x, ry + MathF.Sin(x / (float)w * 6.28f * turns + chapter) * h * 0.06f, w * 0.025f, water.WithAlpha(0.9f), 3);
                break;
        }
        // Ground cover comes before the road, so nothing scattered lies on top of it.
        Scatter(c, rng, w, h, p, 0, h, 90);
        // Node spreads its points by the count, so places on this road must be asked for with the
        // same number. In chapter 0, level 1 of 10 lies at V = 0.81, but level 1 of 5 at 0.7.
        const int Nodes = 10;
        (float U, float V) previous = MapLayouts.Node(chapter, 0, Nodes);
        for (int i = 1; i < Nodes; i++)
        {
            (float U, float V) next = MapLayouts.Node(chapter, i, Nodes);
            // The wide dark line goes under the narrower light one and remains visible as the
            // road's edge.
            c.Line(previous.U * w, previous.V * h, next.U * w, next.V * h, w * 0.04f, Rgba.Hex("5A4226"));
            c.Line(previous.U * w, previous.V * h, next.U * w, next.V * h, w * 0.03f, Rgba.Hex("E3CD98"));
            previous = next;
        }
        c.Noise(rng, noise);
        return c;
    }

    private static Rgba Tint(Rgba c, float amount) => c.Shade(amount);

    /// <summary>What hangs in the sky: the sun, or the moon and stars at night, and clouds or smoke.</summary>
    private static void Sky(ArtCanvas c, SeededRandom rng, int w, int h, Palettes.Palette p)
    {
        // Night returns early, so it gets neither sun nor clouds.
        if (p.Name == "night")
        {
            for (int i = 0; i < 60; i++)
                c.Circle(rng.Range(0, w), rng.Range(0, 0.45f) * h, rng.Range(0.5f, 1.6f), new Rgba(1, 1, 0.9f, rng.Range(0.5f, 1f)), 1);
            float mx = rng.Range(0.2f, 0.8f) * w, my = h * rng.Range(0.1f, 0.2f), mr = w * 0.07f;
            c.Circle(mx, my, mr, p.Accent, 2);
            // A second disc in the sky colour covers the upper right of the moon and leaves a
            // crescent, about 0.64 of the radius at its thickest.
            c.Circle(mx + mr * 0.45f, my - mr * 0.2f, mr * 0.85f, p.SkyTop, 2);
            return;
        }
        c.Circle(rng.Range(0.15f, 0.85f) * w, rng.Range(0.08f, 0.22f) * h, w * rng.Range(0.06f, 0.1f), p.Accent.WithAlpha(0.9f), w * 0.02f);
        Rgba cloud = p.Name == "volcano" ? new Rgba(0.25f, 0.2f, 0.2f, 0.55f) : new Rgba(1, 1, 1, 0.45f);
        for (int i = 0; i < 4; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0.06f, 0.3f) * h, r = w * rng.Range(0.04f, 0.08f);
            // Three overlapping puffs make one cloud, the middle one raised: with r = 20 the
            // centres are 22 pixels apart and the middle sits 8 higher.
            for (int k = 0; k < 3; k++)
                c.Circle(x + (k - 1) * r * 1.1f, y + (k == 1 ? -r * 0.4f : 0), r, cloud, w * 0.02f);
        }
    }

    /// <summary>The far land on the horizon: hills, dunes, peaks, a volcano, a castle or the sea.</summary>
    private static void Silhouette(ArtCanvas c, SeededRandom rng, int w, int h, Palettes.Palette p, float horizon)
    {
        Rgba far = p.Far;
        // Cases that break go on to the shared hills below, which are drawn over the feet of their
        // peaks. Cases that return have laid their own base and would be partly covered by those
        // hills.
        switch (p.Name)
        {
            case "snow":
                for (int i = 0; i < 5; i++)
                {
                    float x = rng.Range(-0.1f, 1.1f) * w, peak = horizon - h * rng.Range(0.12f, 0.25f), half = w * rng.Range(0.15f, 0.28f);
                    c.Polygon([(x - half, horizon + 2), (x, peak), (x + half, horizon + 2)], far.Shade(-0.25f));
                    // The cap takes the top 30% of the height and 30% of the half width, so its
                    // edges follow the slopes. A peak at 100 over a horizon at 200 with half width
                    // 50 has a cap down to 130, 15 to each side.
                    c.Polygon([(x - half * 0.3f, peak + (horizon - peak) * 0.3f), (x, peak), (x + half * 0.3f, peak + (horizon - peak) * 0.3f)], new Rgba(1, 1, 1));
                }
                break;
            // The braces give this case its own x; the cases of a switch otherwise share one
            // scope, and the names would clash.
            case "volcano":
                {
                    float x = rng.Range(0.3f, 0.7f) * w, top = horizon - h * 0.28f;
                    c.Polygon([(x - w * 0.45f, horizon + 2), (x - w * 0.08f, top), (x + w * 0.08f, top), (x + w * 0.45f, horizon + 2)], far);
                    c.Circle(x, top, w * 0.07f, p.Accent.WithAlpha(0.8f), w * 0.04f);
                    c.Line(x, top, x - w * 0.1f, horizon, w * 0.015f, p.Accent);
                    break;
                }
            case "desert":
                c.Hills(rng, horizon, h * 0.03f, far.Shade(0.1f), far);
                for (int i = 0; i < 2; i++)
                {
                    float x = rng.Range(0.15f, 0.85f) * w, size = w * rng.Range(0.1f, 0.18f);
                    c.Polygon([(x - size, horizon + 4), (x, horizon - size * 0.9f), (x + size, horizon + 4)], far.Shade(-0.2f));
                    // The shaded side shares the apex and the right corner with the face beneath,
                    // which makes the flat triangle look solid.
                    c.Polygon([(x, horizon - size * 0.9f), (x + size, horizon + 4), (x + size * 0.3f, horizon + 4)], far.Shade(-0.35f));
                }
                return;
            case "coast":
                c.RoundedRect(0, horizon - h * 0.03f, w, h * 0.06f, 0, far);
                for (int i = 0; i < 6; i++)
                    c.Line(rng.Range(0, w), horizon + rng.Range(-0.02f, 0.02f) * h, rng.Range(0, w), horizon, 2, new Rgba(1, 1, 1, 0.6f));
                return;
            case "night":
                {
                    c.Hills(rng, horizon, h * 0.03f, far.Shade(0.05f), far);
                    float x = rng.Range(0.25f, 0.75f) * w, tw = w * 0.3f, th = h * 0.14f;
                    c.RoundedRect(x - tw / 2, horizon - th, tw, th + 4, 0, far.Shade(-0.4f));
                    // Each battlement is half as wide as the spacing, so gaps and blocks are
                    // equal, and the sixth ends exactly at the wall's right edge (10/11 + 1/11).
                    // They reach slightly into the wall to leave no seam.
                    for (int k = 0; k < 6; k++)
                        c.RoundedRect(x - tw / 2 + k * tw / 5.5f, horizon - th - th * 0.12f, tw / 11, th * 0.14f, 0, far.Shade(-0.4f));
                    c.RoundedRect(x - tw * 0.08f, horizon - th * 1.6f, tw * 0.16f, th * 1.6f, 0, far.Shade(-0.45f));
                    c.Circle(x, horizon - th * 1.2f, tw * 0.03f, p.Accent, 1.5f);
                    return;
                }
        }
        c.Hills(rng, horizon, h * 0.05f, far.Shade(0.15f), far);
    }

    /// <summary>A big feature in front: a tree, a rock, a tower, a house or the chapter's own (cactus, pine, palm, dead tree).</summary>
    private static void Landmark(ArtCanvas c, SeededRandom rng, Palettes.Palette p, float x, float ground, float size, int kind)
    {
        Rgba dark = p.Ground.Shade(-0.5f);
        // Shapes are measured upwards from the ground line in parts of the size. With ground 200
        // and size 100 the tower's wall runs from 200 up to 100 and its roof ends at 70, so a
        // landmark can stand taller than its size.
        switch (kind)
        {
            case 0: // the chapter's plant
                Plant(c, rng, p, x, ground, size);
                break;
            case 1: // a rock
                c.Circle(x, ground - size * 0.25f, size * 0.35f, p.Far.Shade(-0.35f), 2);
                c.Circle(x - size * 0.1f, ground - size * 0.35f, size * 0.12f, p.Far.Shade(0.1f).WithAlpha(0.6f), 3);
                break;
            case 2: // a tower
                c.RoundedRect(x - size * 0.12f, ground - size, size * 0.24f, size, 2, p.Far.Shade(-0.3f));
                c.Polygon([(x - size * 0.18f, ground - size), (x, ground - size * 1.3f), (x + size * 0.18f, ground - size)], p.Accent.Shade(-0.3f));
                c.RoundedRect(x - size * 0.04f, ground - size * 0.7f, size * 0.08f, size * 0.12f, 1, p.Accent);
                break;
            case 3: // a house
                c.RoundedRect(x - size * 0.3f, ground - size * 0.45f, size * 0.6f, size * 0.45f, 2, p.SkyBottom.Shade(-0.15f));
                c.Polygon([(x - size * 0.38f, ground - size * 0.45f), (x, ground - size * 0.8f), (x + size * 0.38f, ground - size * 0.45f)], dark);
                c.RoundedRect(x - size * 0.07f, ground - size * 0.25f, size * 0.14f, size * 0.25f, 1, dark);
                break;
            default: // a windmill
                c.Polygon([(x - size * 0.15f, ground), (x - size * 0.07f, ground - size * 0.8f), (x + size * 0.07f, ground - size * 0.8f), (x + size * 0.15f, ground)], p.SkyBottom.Shade(-0.2f));
                // The four sails repeat every quarter turn (about 1.57), so a start angle below
                // 1.5 covers nearly all distinct positions.
                float hub = ground - size * 0.8f, a0 = rng.Range(0, 1.5f);
                for (int k = 0; k < 4; k++)
                {
                    float a = a0 + k * MathF.PI / 2;
                    c.Line(x, hub, x + MathF.Cos(a) * size * 0.5f, hub + MathF.Sin(a) * size * 0.5f, size * 0.06f, dark);
                }
                break;
        }
    }

    /// <summary>
    /// Only the default tree draws from the generator; the other plants have a fixed shape for a
    /// given place and size.
    /// </summary>
    private static void Plant(ArtCanvas c, SeededRandom rng, Palettes.Palette p, float x, float ground, float size)
    {
        Rgba trunk = p.Ground.Shade(-0.55f);
        switch (p.Name)
        {
            case "desert": // a cactus
                c.RoundedRect(x - size * 0.07f, ground - size * 0.8f, size * 0.14f, size * 0.8f, size * 0.07f, Rgba.Hex("3E8E4E"));
                c.RoundedRect(x - size * 0.3f, ground - size * 0.55f, size * 0.1f, size * 0.3f, size * 0.05f, Rgba.Hex("3E8E4E"));
                // The crossbar runs from the raised arm into the trunk and joins the two.
                c.RoundedRect(x - size * 0.3f, ground - size * 0.3f, size * 0.28f, size * 0.08f, size * 0.04f, Rgba.Hex("3E8E4E"));
                break;
            case "snow": // a pine
                c.RoundedRect(x - size * 0.04f, ground - size * 0.2f, size * 0.08f, size * 0.2f, 1, trunk);
                for (int k = 0; k < 3; k++)
                {
                    // Tiers go from the bottom up, each narrower and overlapping the one below by
                    // 0.08 of the size: the first spans 0.2 to 0.5 above the ground, the second
                    // 0.42 to 0.72.
                    float top = ground - size * (0.5f + k * 0.22f), half = size * (0.32f - k * 0.07f);
                    c.Polygon([(x - half, top + size * 0.3f), (x, top), (x + half, top + size * 0.3f)], Rgba.Hex("2F5D50"));
                    c.Polygon([(x - half * 0.4f, top + size * 0.12f), (x, top), (x + half * 0.4f, top + size * 0.12f)], new Rgba(1, 1, 1));
                }
                break;
            case "coast": // a palm
                c.Line(x, ground, x + size * 0.15f, ground - size * 0.8f, size * 0.06f, trunk.Shade(0.3f));
                for (int k = 0; k < 5; k++)
                {
                    // The angles run from 189 to about 347 degrees, which points upwards as y
                    // grows downwards. The added 0.12 lowers every tip, so the outer fronds hang
                    // below the crown while the middle ones stay above it.
                    float a = MathF.PI * (1.05f + k * 0.22f);
                    c.Line(x + size * 0.15f, ground - size * 0.8f, x + size * 0.15f + MathF.Cos(a) * size * 0.35f, ground - size * 0.8f + MathF.Sin(a) * size * 0.2f + size * 0.12f, size * 0.05f, Rgba.Hex("2E8B57"));
                }
                break;
            case "swamp" or "volcano" or "night": // a bare tree
                c.Line(x, ground, x, ground - size * 0.7f, size * 0.06f, trunk);
                for (int k = 0; k < 4; k++)
                {
                    float y = ground - size * (0.35f + k * 0.1f), dir = k % 2 == 0 ? -1 : 1;
                    c.Line(x, y, x + dir * size * 0.25f, y - size * 0.15f, size * 0.03f, trunk);
                }
                break;
            default: // a round tree
                c.RoundedRect(x - size * 0.06f, ground - size * 0.5f, size * 0.12f, size * 0.5f, 2, trunk);
                c.Circle(x, ground - size * 0.6f, size * 0.3f, p.Near.Shade(rng.Range(-0.3f, 0f)), 2);
                c.Circle(x - size * 0.15f, ground - size * 0.5f, size * 0.2f, p.Near.Shade(-0.2f), 2);
                break;
        }
    }

    /// <summary>The chapter's ground cover between two heights: tufts and flowers, leaves, ripples and stones, drifts, pools, lava cracks, fireflies or shells.</summary>
    private static void Scatter(ArtCanvas c, SeededRandom rng, int w, int h, Palettes.Palette p, float top, float bottom, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Items lower in the picture are larger, as if nearer: the factor grows from 0.6 at
            // the top edge to 1.6 at the bottom. With w = 1000 that gives 6 to 15 pixels at the
            // top and 16 to 40 at the bottom.
            float x = rng.Range(0, w), y = rng.Range(top, bottom), s = w * rng.Range(0.01f, 0.025f) * (0.6f + y / h);
            switch (p.Name)
            {
                case "meadow":
                    c.Line(x, y, x - s * 0.3f, y - s, 2, p.Near.Shade(-0.3f));
                    c.Line(x, y, x + s * 0.3f, y - s, 2, p.Near.Shade(-0.3f));
                    // The index decides, not the generator, so the share is fixed: of 10 tufts,
                    // numbers 0, 3, 6 and 9 carry a flower.
                    if (i % 3 == 0)
                        c.Circle(x, y - s, s * 0.35f, p.Accent, 1.5f);
                    break;
                case "autumn":
                    c.Circle(x, y, s * 0.5f, p.Accent.Shade(rng.Range(-0.4f, 0.1f)), 1.5f);
                    break;
                case "desert":
                    if (i % 4 == 0)
                        c.Circle(x, y, s * 0.6f, p.Far.Shade(-0.4f), 2);
                    else
                        c.Line(x - s * 2, y, x + s * 2, y + s * 0.3f, 2, p.Ground.Shade(0.25f).WithAlpha(0.7f));
                    break;
                case "snow":
                    c.Circle(x, y, s * 1.2f, new Rgba(1, 1, 1, 0.7f), s);
                    break;
                case "swamp":
                    if (i % 3 == 0)
                        c.Circle(x, y, s * 1.6f, Rgba.Hex("3C6B5A").WithAlpha(0.8f), s * 0.5f);
                    else
                        c.Line(x, y, x + s * 0.2f, y - s * 1.5f, 2, p.Accent.Shade(-0.3f));
                    break;
                case "volcano":
                    // Even items are cracks that run up to twice s to either side, odd ones are
                    // stones. Only the cracks take an extra draw.
                    if (i % 2 == 0)
                        c.Line(x, y, x + rng.Range(-s, s) * 2, y + s, 2.5f, p.Accent.WithAlpha(0.85f));
                    else
                        c.Circle(x, y, s * 0.6f, p.Ground.Shade(-0.3f), 2);
                    break;
                case "night":
                    c.Circle(x, y, s * 0.25f, p.Accent.WithAlpha(0.8f), s * 0.4f);
                    break;
                // The coast has no case above, so its shells come from here, as do the dots for an
                // unknown name.
                default:
                    c.Circle(x, y, s * 0.4f, new Rgba(1, 0.95f, 0.9f, 0.85f), 1.5f);
                    break;
            }
        }
    }
}

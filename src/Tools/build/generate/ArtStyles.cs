/*
 * Paints the generated images and sprite atlases from simple shapes on an ArtCanvas. Image and
 * Atlas pick a painter by style name; image styles are passed on to Landscapes, while the atlas
 * painters are the private methods here. Each atlas painter lays its sprites out on a fixed grid
 * and returns the page with a list of named rectangles, which must match what was painted. Later
 * shapes cover earlier ones, so the drawing order is part of the picture. The order of the random
 * draws matters as well: adding or removing one changes everything drawn after it from the same
 * source.
 */
namespace Velk.Tools.Build.Generate;

/// <summary>
/// The looks of the generated art. Each style draws from a seeded random source and a palette,
/// so the same recipe always gives the same pixels.
/// </summary>
public static class ArtStyles
{
    /// <summary>
    /// These two lists feed the error messages below, while the switches decide what is accepted; a
    /// new style needs an entry in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> ImageStyles = ["landscape", "map", "preview"];
    public static readonly IReadOnlyList<string> AtlasStyles = ["props", "soldier", "effects", "items", "ui"];

    /// <summary>Where the road of a chapter map passes level <paramref name="index"/> (0-based) of <paramref name="count"/>, as fractions of the map (0,0 top-left).</summary>
    public static (float U, float V) MapNode(int chapter, int index, int count) => MapLayouts.Node(chapter, index, count);

    /// <summary>
    /// Only the map style uses the chapter. An unknown style throws InvalidDataException, which the
    /// build command reports as a failed build.
    /// </summary>
    public static ArtCanvas Image(string style, SeededRandom rng, int width, int height, Palettes.Palette p, int chapter, int noise) => style switch
    {
        "landscape" => Landscapes.Field(rng, width, height, p, noise),
        "preview" => Landscapes.Scene(rng, width, height, p, noise),
        "map" => Landscapes.Map(rng, width, height, p, chapter, noise),
        _ => throw new InvalidDataException($"unknown image style '{style}'; use {string.Join(", ", ImageStyles)}"),
    };

    /// <summary>
    /// Styles take only the inputs they depend on: noise reaches props alone, effects vary with the
    /// palette only, and ui is the same for every recipe.
    /// </summary>
    public static (ArtCanvas Page, IReadOnlyList<GeneratedSprite> Sprites) Atlas(string style, SeededRandom rng, Palettes.Palette p, int noise) => style switch
    {
        "props" => Props(rng, p, noise),
        "soldier" => Soldier(rng, p),
        "effects" => Effects(p),
        "items" => Items(rng),
        "ui" => Ui(),
        _ => throw new InvalidDataException($"unknown atlas style '{style}'; use {string.Join(", ", AtlasStyles)}"),
    };

    /// <summary>
    /// Paints eight props, four kinds in two rows; the second row repeats the kinds with fresh
    /// random draws.
    /// </summary>
    private static (ArtCanvas, IReadOnlyList<GeneratedSprite>) Props(SeededRandom rng, Palettes.Palette p, int noise)
    {
        const int Cell = 64;
        var c = new ArtCanvas(Cell * 4, Cell * 2);
        var sprites = new List<GeneratedSprite>();
        for (int i = 0; i < 8; i++)
        {
            // Column from the remainder, row from the whole-number quotient: prop 6 lies at x =
            // 128, y = 64.
            int x = (i % 4) * Cell, y = (i / 4) * Cell;
            switch (i % 4)
            {
                case 0: // rock
                    // The largest rock, radius 24 around y + 40, just reaches the cell's lower
                    // edge at 64; a bigger one would spill into the neighbouring sprite.
                    c.Circle(x + 32, y + 40, rng.Range(16, 24), p.Far.Shade(-0.4f), 2);
                    c.Circle(x + 26, y + 34, 8, p.Far.Shade(-0.1f).WithAlpha(0.6f), 4);
                    break;
                case 1: // bush
                    // The ranges keep each leaf circle inside the cell: the centre is at least 16
                    // from the left and right edges, and the radius at most 16.
                    for (int k = 0; k < 4; k++)
                        c.Circle(x + rng.Range(16, 48), y + rng.Range(28, 44), rng.Range(10, 16), p.Near.Shade(rng.Range(-0.3f, 0.1f)), 2);
                    break;
                case 2: // flowers
                    for (int k = 0; k < 6; k++)
                        c.Circle(x + rng.Range(10, 54), y + rng.Range(20, 54), 5, p.Accent.Shade(rng.Range(-0.2f, 0.3f)), 1.5f);
                    break;
                default: // tree
                    // The trunk starts at y + 34 and the crown reaches down to y + 46, so the
                    // crown has to come second to cover the trunk's top.
                    c.RoundedRect(x + 28, y + 34, 8, 26, 3, p.Ground.Shade(-0.5f));
                    c.Circle(x + 32, y + 26, 20, p.Near.Shade(-0.15f), 2);
                    break;
            }
            sprites.Add(new GeneratedSprite("prop" + i, x, y, Cell, Cell));
        }
        // Applied last, so the noise level has no influence on the draws that shape the props. The
        // halving is a whole-number division: a level of 1 becomes 0.
        c.Noise(rng, noise / 2);
        return (c, sprites);
    }

    /// <summary>
    /// A soldier's frames, 4 a row: walking straight down (the level's field), walking down-left
    /// and up-right, and idling facing down-left and up-right (the map's walkers; mirrored, they
    /// give the other two diagonals).
    /// </summary>
    private static (ArtCanvas, IReadOnlyList<GeneratedSprite>) Soldier(SeededRandom rng, Palettes.Palette p)
    {
        const int Cell = 64;
        // The coat's shade is the only random draw, so two soldiers of one palette differ in
        // nothing else. In the rows below, Facing is a sideways shift in pixels, negative to the
        // left.
        Rgba coat = p.Accent.Shade(rng.Range(-0.4f, 0f)), skin = Rgba.Hex("F1C27D"), boots = Rgba.Hex("3B2A20"), hair = Rgba.Hex("5A3A22");
        (string Name, bool Walks, bool Back, float Facing)[] rows =
            [("walk_down", true, false, 0), ("walk_down_left", true, false, -4), ("walk_up_right", true, true, 4), ("idle_down_left", false, false, -4), ("idle_up_right", false, true, 4)];
        // The height follows the number of rows, so a further animation needs only another entry
        // in the table.
        var c = new ArtCanvas(Cell * 4, Cell * rows.Length);
        var sprites = new List<GeneratedSprite>();
        for (int row = 0; row < rows.Length; row++)
        {
            (string name, bool walks, bool back, float facing) = rows[row];
            for (int frame = 0; frame < 4; frame++)
            {
                int x = frame * Cell, y = row * Cell;
                // Over the four frames the sine gives steps of 0, 6, 0 and -6. The boots move in
                // opposite directions: in frame 1 both are at x + 28, in frame 3 they stand apart
                // at x + 16 and x + 40.
                float step = walks ? MathF.Sin(frame * MathF.PI / 2) * 6 : 0;
                // Walking lifts the body by 0, 2, 0, 2 pixels. Idling uses whole-number division
                // and gives 0, 0, 1, 1, a slow breath. The boots ignore the value and stay on the
                // ground.
                float bob = walks ? MathF.Abs(step) / 3 : (frame / 2);
                c.RoundedRect(x + 22 + step, y + 46, 8, 14, 3, boots);
                c.RoundedRect(x + 34 - step, y + 46, 8, 14, 3, boots);
                // Painted before the coat, so the coat covers the part they share.
                if (back)
                    c.RoundedRect(x + 20 - facing, y + 26 - bob, 14, 18, 4, coat.Shade(-0.45f)); // the pack on the back
                c.RoundedRect(x + 18, y + 24 - bob, 28, 26, 8, coat);
                // The head shifts by half of Facing and the eyes by all of it, which makes the
                // face look turned: at -4 the head's centre is x + 30 and the eyes are at x + 24
                // and x + 32.
                c.Circle(x + 32 + facing / 2, y + 16 - bob, 10, back ? hair : skin, 1.5f);
                if (!back)
                {
                    c.Circle(x + 28 + facing, y + 15 - bob, 1.6f, Rgba.Hex("202020"), 1);
                    c.Circle(x + 36 + facing, y + 15 - bob, 1.6f, Rgba.Hex("202020"), 1);
                }
                // Comes after the head to cover its top: the head begins at y + 6, and this band
                // spans y + 4 to y + 11, both raised by the bob.
                c.RoundedRect(x + 20 + facing / 2, y + 4 - bob, 24, 7, 3, coat.Shade(-0.3f));
                sprites.Add(new GeneratedSprite(name + "_" + frame, x, y, Cell, Cell));
            }
        }
        return (c, sprites);
    }

    /// <summary>
    /// Paints one burst in eight frames: a growing, fading disc with eight sparks around it.
    /// </summary>
    private static (ArtCanvas, IReadOnlyList<GeneratedSprite>) Effects(Palettes.Palette p)
    {
        const int Cell = 96;
        var c = new ArtCanvas(Cell * 4, Cell * 2);
        var sprites = new List<GeneratedSprite>();
        for (int frame = 0; frame < 8; frame++)
        {
            int x = (frame % 4) * Cell, y = (frame / 4) * Cell;
            // Dividing by the float 7 makes the progress run from 0 in the first frame to exactly
            // 1 in the last.
            float t = frame / 7f;
            // Grows from 10 to 44, which still fits the half cell of 48. In the last frame the
            // sparks, 6 further out, pass that edge, but their alpha is 0 by then.
            float r = 10 + t * 34;
            c.Circle(x + Cell / 2, y + Cell / 2, r, p.Accent.WithAlpha(1 - t * 0.8f), 6);
            for (int k = 0; k < 8; k++)
            {
                // The sparks are 45 degrees apart, and adding the progress, in radians, turns the
                // ring by about 57 degrees over the burst.
                float a = k * MathF.PI / 4 + t;
                c.Circle(x + Cell / 2 + MathF.Cos(a) * (r + 6), y + Cell / 2 + MathF.Sin(a) * (r + 6), 5 * (1 - t) + 1, new Rgba(1, 1, 1, 1 - t), 2);
            }
            sprites.Add(new GeneratedSprite("burst" + frame, x, y, Cell, Cell));
        }
        return (c, sprites);
    }

    /// <summary>
    /// Paints sixteen item icons, the same four motifs in each row.
    /// </summary>
    private static (ArtCanvas, IReadOnlyList<GeneratedSprite>) Items(SeededRandom rng)
    {
        const int Cell = 96;
        var c = new ArtCanvas(Cell * 4, Cell * 4);
        var sprites = new List<GeneratedSprite>();
        for (int i = 0; i < 16; i++)
        {
            int x = (i % 4) * Cell, y = (i / 4) * Cell;
            // Only the shield paints with this colour, but the shade is drawn for each item;
            // drawing it for shields alone would change the colours of later ones.
            Rgba main = Palettes.At(i).Accent.Shade(rng.Range(-0.2f, 0.2f));
            // The backing plate leaves 6 pixels free on each side, so neighbouring icons do not
            // touch on the page.
            c.RoundedRect(x + 6, y + 6, Cell - 12, Cell - 12, 18, Rgba.Hex("2B2F3AE6"));
            // In the item table's order: 1 sword, 2 shield, 3 herb, 4 coin.
            switch (i % 4)
            {
                case 0: // sword
                    c.Polygon([(x + 44f, y + 14f), (x + 52f, y + 14f), (x + 52f, y + 64f), (x + 44f, y + 64f)], Rgba.Hex("D0D6E0"));
                    c.Polygon([(x + 44f, y + 14f), (x + 48f, y + 6f), (x + 52f, y + 14f)], Rgba.Hex("D0D6E0"));
                    // The guard overlaps the blade's end and the grip's start by 2 pixels each,
                    // which leaves no gap between the parts.
                    c.RoundedRect(x + 30, y + 62, 36, 8, 3, Rgba.Hex("8B5A2B"));
                    c.RoundedRect(x + 44, y + 68, 8, 16, 3, Rgba.Hex("6B4226"));
                    break;
                case 1: // shield
                    c.Polygon([(x + 22f, y + 18f), (x + 74f, y + 18f), (x + 72f, y + 52f), (x + 48f, y + 82f), (x + 24f, y + 52f)], Rgba.Hex("8A96A8"));
                    // Lies inside the first polygon, whose uncovered edge remains as the metal
                    // rim.
                    c.Polygon([(x + 30f, y + 25f), (x + 66f, y + 25f), (x + 64f, y + 50f), (x + 48f, y + 72f), (x + 32f, y + 50f)], main.Shade(-0.2f));
                    c.Circle(x + 48, y + 44, 7, Rgba.Hex("E8ECF2"), 2);
                    break;
                case 2: // herb
                    // The stem goes first so that the leaves sit on top of it.
                    c.Line(x + 48, y + 82, x + 48, y + 30, 4, Rgba.Hex("3E7A2E"));
                    c.Circle(x + 36, y + 50, 12, Rgba.Hex("5DBB4A"), 2);
                    c.Circle(x + 60, y + 42, 12, Rgba.Hex("5DBB4A"), 2);
                    c.Circle(x + 40, y + 28, 10, Rgba.Hex("7FD66A"), 2);
                    c.Circle(x + 58, y + 22, 9, Rgba.Hex("7FD66A"), 2);
                    break;
                default: // coin
                    c.Circle(x + 48, y + 48, 28, Rgba.Hex("F2A900"), 2);
                    c.Circle(x + 48, y + 48, 20, Rgba.Hex("FFD75E"), 2);
                    break;
            }
            // Names count from 1 while the loop counts from 0, so the page holds "item1" to
            // "item16".
            sprites.Add(new GeneratedSprite("item" + (i + 1), x, y, Cell, Cell));
        }
        return (c, sprites);
    }

    /// <summary>
    /// Paints the interface pieces with fixed colours and positions, without palette or random
    /// source.
    /// </summary>
    private static (ArtCanvas, IReadOnlyList<GeneratedSprite>) Ui()
    {
        var c = new ArtCanvas(512, 256);
        var sprites = new List<GeneratedSprite>();
        // Sliced pieces: white, so a graphic's colour tints them.
        c.RoundedRect(0, 0, 96, 96, 28, new Rgba(1, 1, 1));
        // The last argument is larger than the corner radius, 32 against 28 here and 24 against 16
        // for the panel; keep that relation when changing the rounding of these sliced pieces.
        sprites.Add(new GeneratedSprite("button", 0, 0, 96, 96, 32));
        c.RoundedRect(100, 0, 96, 96, 16, new Rgba(1, 1, 1, 0.94f));
        // The inset face leaves a 6 pixel frame of the lighter shape beneath it.
        c.RoundedRect(106, 6, 84, 84, 12, new Rgba(0.9f, 0.92f, 0.96f, 0.94f));
        sprites.Add(new GeneratedSprite("panel", 100, 0, 96, 96, 24));
        // Icons, 64 x 64 each, from x = 200.
        void Icon(string name, int slot, Action<float, float> draw)
        {
            // A step of 76 leaves 12 pixels between icons. Slot 6 lands at x = 352, y = 76. Each
            // slot may be used once, and the 256 pixel page height has room for three rows.
            float x = 200 + (slot % 4) * 76, y = (slot / 4) * 76;
            draw(x, y);
            sprites.Add(new GeneratedSprite(name, (int)x, (int)y, 64, 64));
        }
        Icon("coin", 0, (x, y) =>
        {
            c.Circle(x + 32, y + 32, 28, Rgba.Hex("F2A900"), 2);
            c.Circle(x + 32, y + 32, 20, Rgba.Hex("FFD75E"), 2);
        });
        Icon("star", 1, (x, y) =>
        {
            var pts = new (float, float)[10];
            for (int k = 0; k < 10; k++)
            {
                // The angle starts straight up, since y grows downwards, and advances 36 degrees
                // per point. Even points lie at radius 30 and odd ones at 13, giving five tips.
                float a = -MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? 30 : 13;
                pts[k] = (x + 32 + MathF.Cos(a) * r, y + 34 + MathF.Sin(a) * r);
            }
            c.Polygon(pts, Rgba.Hex("FFD75E"));
        });
        Icon("heart", 2, (x, y) =>
        {
            c.Circle(x + 22, y + 24, 14, Rgba.Hex("E94F64"), 2);
            c.Circle(x + 42, y + 24, 14, Rgba.Hex("E94F64"), 2);
            c.Polygon([(x + 9f, y + 30f), (x + 55f, y + 30f), (x + 32f, y + 58f)], Rgba.Hex("E94F64"));
        });
        Icon("lock", 3, (x, y) =>
        {
            c.Circle(x + 32, y + 24, 14, Rgba.Hex("9AA3B5"), 2);
            // The body covers the lower part of the circle, so only its upper arc shows as the
            // shackle.
            c.RoundedRect(x + 14, y + 28, 36, 28, 6, Rgba.Hex("C5CCDA"));
        });
        Icon("pause", 4, (x, y) =>
        {
            c.RoundedRect(x + 16, y + 12, 12, 40, 4, new Rgba(1, 1, 1));
            c.RoundedRect(x + 36, y + 12, 12, 40, 4, new Rgba(1, 1, 1));
        });
        Icon("play", 5, (x, y) => c.Polygon([(x + 18f, y + 10f), (x + 54f, y + 32f), (x + 18f, y + 54f)], new Rgba(1, 1, 1)));
        Icon("sound", 6, (x, y) =>
        {
            c.Polygon([(x + 8f, y + 24f), (x + 20f, y + 24f), (x + 36f, y + 10f), (x + 36f, y + 54f), (x + 20f, y + 40f), (x + 8f, y + 40f)], new Rgba(1, 1, 1));
            c.Line(x + 44, y + 20, x + 50, y + 32, 4, new Rgba(1, 1, 1));
            c.Line(x + 50, y + 32, x + 44, y + 44, 4, new Rgba(1, 1, 1));
        });
        // Slots, not the order of the calls, set the position: this icon opens the third row
        // although the gear in slot 7 follows. The speaker outline repeats that of "sound", so
        // change both together.
        Icon("sound_off", 8, (x, y) =>
        {
            c.Polygon([(x + 8f, y + 24f), (x + 20f, y + 24f), (x + 36f, y + 10f), (x + 36f, y + 54f), (x + 20f, y + 40f), (x + 8f, y + 40f)], new Rgba(1, 1, 1));
            c.Line(x + 42, y + 22, x + 56, y + 42, 4, new Rgba(1, 1, 1));
            c.Line(x + 56, y + 22, x + 42, y + 42, 4, new Rgba(1, 1, 1));
        });
        Icon("gear", 7, (x, y) =>
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                // The teeth reach 29 pixels from the centre, inside the icon's half size of 32,
                // and the disc painted next covers their inner parts.
                c.Circle(x + 32 + MathF.Cos(a) * 22, y + 32 + MathF.Sin(a) * 22, 7, new Rgba(1, 1, 1), 1.5f);
            }
            c.Circle(x + 32, y + 32, 20, new Rgba(1, 1, 1), 1.5f);
            // The hub is a dark disc painted on top, not a transparent hole.
            c.Circle(x + 32, y + 32, 8, Rgba.Hex("2B2F3A"), 1.5f);
        });
        return (c, sprites);
    }
}

/*
 * Builds the mesh for a sprite rectangle in one of three layouts and supplies the sprite's texture
 * for it. Property setters only store a value and mark the vertices dirty; Graphic.Rebuild later
 * calls OnPopulateMesh, which picks the layout from the type field. The fill settings matter only
 * to the filled layout and the centre flag only to the sliced one, though changing them requests a
 * rebuild under any type. Positions are local with y growing upwards while texture v grows
 * downwards, so each layout pairs the lower edge with the larger v.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>A sprite drawn in the rectangle: simple, nine-sliced, or filled by an amount.</summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethod fillMethod;
    private FillOrigin fillOrigin;
    private float fillAmount = 1f;
    private bool fillCenter = true;
    private bool fillClockwise = true;

    public Sprite? Sprite
    {
        get => sprite;
        // Compared by reference, so assigning the sprite already held requests no rebuild.
        set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetVerticesDirty(); } }
    }

    public ImageType Type
    {
        get => type;
        set { if (type != value) { type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } }
    }

    public FillOrigin FillOrigin
    {
        get => fillOrigin;
        set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>0..1, for filled images.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // Clamping comes before the comparison, so going from 1.5 to 2 stores 1 both times and
            // the second call requests no rebuild.
            float v = Math.Clamp(value, 0f, 1f);
            if (fillAmount != v) { fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>For radial fills: the sweep runs clockwise.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>For sliced images: whether the middle part is drawn.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (sprite?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    /// <summary>
    /// Without a sprite the whole 0..1 range is returned, so the plain and filled layouts still
    /// work and draw in the vertex colour.
    /// </summary>
    private Rect SpriteUv()
    {
        if (sprite is null)
            return new Rect(0, 0, 1, 1);
        Texture2D t = sprite.Texture;
        ScreenRect r = sprite.Rect;
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        Color32 c = VertexColor;
        switch (type)
        {
            // Slicing needs a sprite with a border; when either is missing the case fails and the
            // default draws one stretched quad. AddSliced relies on this guard for its non-null
            // sprite.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(vh, r, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, r, c);
                break;
            default:
                AddQuad(vh, r, c, SpriteUv());
                break;
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Color32 c)
    {
        // The mesh stays empty at zero, but Raycast tests the full rectangle, so the fill amount
        // does not change the area that can be hit.
        if (fillAmount <= 0f)
            return;
        Rect uv = SpriteUv();
        if (fillMethod == FillMethod.Radial360)
        {
            AddRadial(vh, r, c, uv);
            return;
        }
        // Linear fills start from the far edge only for value 1; every other origin grows from the
        // left or bottom.
        bool fromEnd = fillOrigin == FillOrigin.RightOrTop;
        if (fillMethod == FillMethod.Horizontal)
        {
            // Position and texture shrink by the same fraction, so the sprite is cropped, not
            // squeezed: a width of 200 at 0.25 from the right gives a quad 50 wide showing the
            // last quarter of the sprite.
            float w = r.Width * fillAmount, uw = uv.Width * fillAmount;
            r = fromEnd ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            uv = fromEnd ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
        }
        else
        {
            // Rectangles grow upwards; texture rows grow downwards.
            float h = r.Height * fillAmount, uh = uv.Height * fillAmount;
            r = fromEnd ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
            uv = fromEnd ? new Rect(uv.X, uv.Y, uv.Width, uh) : new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
        }
        AddQuad(vh, r, c, uv);
    }

    /// <summary>A triangle fan from the centre through the rectangle's edge, from the origin's side through the filled angle.</summary>
    private void AddRadial(VertexHelper vh, Rect r, Color32 c, Rect uv)
    {
        // Angles are in radians, counterclockwise from the positive x axis, so the bottom is minus
        // a quarter turn.
        float start = fillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI / 2,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI / 2,
        };
        float sign = fillClockwise ? -1f : 1f;
        float sweep = fillAmount * MathF.Tau;
        Vector2 centre = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        Span<float> corners = stackalloc float[4];
        int cornerCount = 0;
        Span<Vector2> rectCorners = stackalloc Vector2[] { new(hw, hh), new(-hw, hh), new(-hw, -hh), new(hw, -hh) };
        foreach (Vector2 corner in rectCorners)
        {
            // The corner's angular distance from the start, measured in the sweep direction. The
            // remainder keeps the sign of its left operand, hence the added turn: from the bottom
            // clockwise in a square, the top-right corner gives -3π/4, which becomes 5π/4.
            float rel = (MathF.Atan2(corner.Y, corner.X) - start) * sign;
            rel = ((rel % MathF.Tau) + MathF.Tau) % MathF.Tau;
            // Corners exactly at the start or end are left out because the edge vertices added
            // there already cover them.
            if (rel > 0 && rel < sweep)
                corners[cornerCount++] = rel;
        }
        // The fan needs its vertices in sweep order, while the corners were visited in a fixed
        // order. Half a clockwise turn from the bottom of a square keeps π/4 and 3π/4:
        // bottom-left, then top-left.
        corners[..cornerCount].Sort();

        int centreIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, UvAt(r, uv, centre));
        AddEdgeVertex(vh, r, uv, c, centre, hw, hh, start);
        // Without a vertex at each passed corner, a triangle would cut straight across it.
        for (int i = 0; i < cornerCount; i++)
            AddEdgeVertex(vh, r, uv, c, centre, hw, hh, start + sign * corners[i]);
        AddEdgeVertex(vh, r, uv, c, centre, hw, hh, start + sign * sweep);
        for (int i = centreIndex + 1; i < vh.CurrentVertCount - 1; i++)
            vh.AddTriangle(centreIndex, i, i + 1);
    }

    private static void AddEdgeVertex(VertexHelper vh, Rect r, Rect uv, Color32 c, Vector2 centre, float hw, float hh, float angle)
    {
        // Follows a ray from the centre to whichever side it meets first. With half sizes 50 and
        // 25 at 45 degrees, the distances are about 70.7 and 35.4, so the point lies on the top
        // edge at (25, 25). A nearly axis-parallel ray never reaches one pair of sides, so that
        // distance becomes the maximum float.
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        Vector2 p = centre + dir * Math.Min(tx, ty);
        vh.AddVert(new Vector3(p, 0), c, UvAt(r, uv, p));
    }

    /// <summary>Texture coordinates of a point of the rectangle (rows grow downwards).</summary>
    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p) =>
        new(uv.XMin + (p.X - r.XMin) / r.Width * uv.Width, uv.YMax - (p.Y - r.YMin) / r.Height * uv.Height);

    private void AddSliced(VertexHelper vh, Rect r, Color32 c)
    {
        Sprite s = sprite!;
        Vector4 border = s.Border; // left, bottom, right, top in sprite pixels
        float ppu = PixelsPerUnit;
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        // Borders wider than the rectangle shrink together so they still meet.
        float sx = left + right > r.Width && left + right > 0 ? r.Width / (left + right) : 1f;
        // Each axis shrinks on its own. Side borders of 30 and 30 in a width of 40 scale by 2/3 to
        // 20 each, leaving a middle column of zero width.
        float sy = bottom + top > r.Height && bottom + top > 0 ? r.Height / (bottom + top) : 1f;
        left *= sx; right *= sx; bottom *= sy; top *= sy;

        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + left, r.XMax - right, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bottom, r.YMax - top, r.YMax };
        Texture2D t = s.Texture;
        ScreenRect sr = s.Rect;
        // Texture cuts use the unscaled border, so a shrunken border still shows all of its
        // artwork.
        Span<float> us = stackalloc float[] { sr.X / t.Width, (sr.X + border.X) / t.Width, (sr.X + sr.Width - border.Z) / t.Width, (sr.X + sr.Width) / t.Width };
        // v grows downwards: the bottom edge of the rectangle is the sprite's last row.
        Span<float> vs = stackalloc float[] { (sr.Y + sr.Height) / t.Height, (sr.Y + sr.Height - border.Y) / t.Height, (sr.Y + border.W) / t.Height, sr.Y / t.Height };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !fillCenter)
                    continue;
                // Skips cells with no area, as left by a zero border or by shrunken borders that
                // meet.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0)
                    continue;
                var quad = Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                // The v cuts fall as yi rises, so the upper cut is passed as the minimum.
                var uv = Rect.MinMax(us[xi], vs[yi + 1], us[xi + 1], vs[yi]);
                AddQuad(vh, quad, c, uv);
            }
        }
    }
}

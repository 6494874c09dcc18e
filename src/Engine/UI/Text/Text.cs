/*
 * Lays text out into glyphs and lines, then turns the non-blank glyphs into quads. Property
 * setters only mark the vertices dirty; OnPopulateMesh later calls Layout, which parses the tags,
 * places glyphs and measures lines. PreferredWidth and PreferredHeight run the same Layout and
 * overwrite the same buffers, so OnPopulateMesh lays out again before it reads them. The buffers
 * grow on demand and are reused; only entries below their counts are valid.
 */
using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Text in the rectangle: font, size, colour, alignment, wrapping and rich-text tags. Each visible
/// glyph becomes one quad (top-left, top-right, bottom-right, bottom-left; six vertices in the
/// triangle stream), so mesh effects can recolour or reshape glyphs.
/// </summary>
public class Text : Graphic
{
    private readonly List<TextRun> runs = new();
    private char[] visible = new char[64];
    private int visibleCount;
    private PlacedGlyph[] glyphs = new PlacedGlyph[64];
    private int glyphCount;
    private float[] lineWidths = new float[8];
    /// <summary>
    /// Set by each Layout, so reading PreferredWidth, which does not wrap, changes it too.
    /// </summary>
    private int lineCount;
    private string text = string.Empty;
    private Font? font;
    private int fontSize = 14;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    private struct PlacedGlyph
    {
        public int CodePoint;
        /// <summary>
        /// Pen position from the start of its line, before alignment is added.
        /// </summary>
        public float X;
        public int Line;
        public Color32 Color;
        public GlyphInfo Info;
        /// <summary>
        /// Takes up room on the line but gets no quad.
        /// </summary>
        public bool Blank;
    }

    public string Value
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(text, value, StringComparison.Ordinal))
                return;
            text = value;
            SetVerticesDirty();
        }
    }

    public Font? Font
    {
        get => font;
        set { if (!ReferenceEquals(font, value)) { font = value; SetVerticesDirty(); } }
    }

    public int FontSize
    {
        get => fontSize;
        // Sizes below 1 are stored as 1.
        set { if (fontSize != value) { fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set { if (lineSpacing != value) { lineSpacing = value; SetVerticesDirty(); } }
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set { if (supportRichText != value) { supportRichText = value; SetVerticesDirty(); } }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set { if (horizontalOverflow != value) { horizontalOverflow = value; SetVerticesDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set { if (verticalOverflow != value) { verticalOverflow = value; SetVerticesDirty(); } }
    }

    /// <summary>Lines of the last build.</summary>
    public int LineCount => lineCount;

    public float PreferredWidth
    {
        get
        {
            // Without wrapping only '\n' ends a line, so this is the width of the longest written
            // line.
            Layout(float.PositiveInfinity, false);
            float w = 0;
            for (int i = 0; i < lineCount; i++)
                w = Math.Max(w, lineWidths[i]);
            return w;
        }
    }

    public float PreferredHeight
    {
        get
        {
            // Depends on the rectangle's current width when wrapping is on, so set the width
            // before reading the height.
            Layout(RectTransform.Rect.Width, horizontalOverflow == HorizontalWrapMode.Wrap);
            return lineCount * LineHeight;
        }
    }

    internal override bool IsText => true;

    internal override Font? GlyphFont => font;

    internal override int GlyphSize => fontSize;

    /// <summary>
    /// FontMetrics.Version starts at 0, so -1 marks a text not rebuilt yet.
    /// </summary>
    internal int BuiltFontVersion { get; private set; } = -1;

    internal void MarkLayoutStale() => SetVerticesDirty();

    /// <summary>
    /// Uses the component's font size; a size tag changes its glyphs but not the line height.
    /// </summary>
    private float LineHeight => SceneObject.World.FontMetrics.Current.GetLineHeight(font, fontSize) * lineSpacing;

    protected override void OnRebuilt() => BuiltFontVersion = SceneObject.World.FontMetrics.Version;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        Layout(r.Width, horizontalOverflow == HorizontalWrapMode.Wrap);
        float lineHeight = LineHeight;
        // Relies on TextAnchor being numbered row by row, three to a row: value 5 gives column 2
        // and row 1.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float total = lineCount * lineHeight;
        // Y points up, so lines go down from here. With height 100 and two lines of 20, the 60
        // left over moves the text down by 0, 30 or 60 for rows 0, 1 and 2.
        float top = r.YMax - (r.Height - total) * row * 0.5f;
        for (int i = 0; i < glyphCount; i++)
        {
            ref PlacedGlyph g = ref glyphs[i];
            if (g.Blank)
                continue;
            float lineTop = top - g.Line * lineHeight;
            // Drops a line whose bottom falls below the rectangle, with 0.01 of slack for
            // rounding. Glyphs are stored in line order, so the loop can stop here.
            if (verticalOverflow == VerticalWrapMode.Truncate && lineTop - lineHeight < r.YMin - 0.01f)
                break;
            float left = r.XMin + (r.Width - lineWidths[g.Line]) * column * 0.5f + g.X + g.Info.OffsetX;
            // OffsetY is measured downwards from the line's top, hence the subtraction.
            float y0 = lineTop - g.Info.OffsetY;
            float y1 = y0 - g.Info.Height;
            float x1 = left + g.Info.Width;
            int start = vh.CurrentVertCount;
            AddGlyphVertex(vh, new Vector3(left, y0, 0), g, new Vector2(0, 0));
            AddGlyphVertex(vh, new Vector3(x1, y0, 0), g, new Vector2(1, 0));
            AddGlyphVertex(vh, new Vector3(x1, y1, 0), g, new Vector2(1, 1));
            AddGlyphVertex(vh, new Vector3(left, y1, 0), g, new Vector2(0, 1));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    private static void AddGlyphVertex(VertexHelper vh, Vector3 p, in PlacedGlyph g, Vector2 uv)
    {
        UIVertex v = UIVertex.Simple;
        v.Position = p;
        v.Color = g.Color;
        v.Uv0 = uv;
        // Uv0 only spans the glyph's box from 0 to 1; the code point here tells which glyph the
        // quad shows.
        v.Uv1 = new Vector2(g.CodePoint, 0);
        vh.AddVert(v);
    }

    private void Layout(float width, bool wrap)
    {
        visibleCount = RichText.Parse(text, (Color32)Color, fontSize, supportRichText, ref visible, runs);
        Color tint = Tint;
        // A white tint would change nothing, so the colour conversion per run is skipped.
        bool tinted = tint != Color.White;
        glyphCount = 0;
        // Even empty text has one line, so its preferred height is one line height.
        lineCount = 1;
        EnsureLines(1);
        lineWidths[0] = 0;
        IGlyphMetrics metrics = SceneObject.World.FontMetrics.Current;
        float pen = 0;
        // Both are glyph indices: the current line's first glyph, and the latest place where it
        // may be split, or -1 for none.
        int lineStart = 0, lastBreak = -1;
        for (int r = 0; r < runs.Count; r++)
        {
            TextRun run = runs[r];
            Color32 color = tinted ? (Color32)((Color)run.Color * tint) : run.Color;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = visible[i];
                // Joins a surrogate pair into one code point so that it gets a single glyph; a
                // lone half is measured as it stands.
                if (char.IsHighSurrogate(visible[i]) && i + 1 < end && char.IsLowSurrogate(visible[i + 1]))
                {
                    cp = char.ConvertToUtf32(visible[i], visible[i + 1]);
                    i++;
                }
                if (cp == '\n')
                {
                    NewLine(ref pen, ref lineStart, ref lastBreak);
                    continue;
                }
                // Adds nothing, so "\r\n" breaks the line once.
                if (cp == '\r')
                    continue;
                bool blank = cp == ' ' || cp == '\t' || cp == 0x3000;
                GlyphInfo info = metrics.GetGlyph(font, cp == '\t' ? ' ' : cp, run.Size);
                // A tab is four spaces wide wherever it stands; there are no tab stops.
                if (cp == '\t')
                    info = info with { Advance = info.Advance * 4 };
                bool wide = FixedGlyphMetrics.IsWide(cp);
                // The last condition keeps a line's first glyph on it even when it is wider than
                // the rectangle, which avoids empty lines.
                if (wrap && pen + info.Advance > width + 0.01f && glyphCount > lineStart)
                {
                    // A blank that does not fit ends the line and is dropped, so it does not
                    // indent the next one.
                    if (blank)
                    {
                        NewLine(ref pen, ref lineStart, ref lastBreak);
                        continue;
                    }
                    // With no break place in the line, the split falls before the current glyph,
                    // inside the word. Example with 7-wide cells and width 30: in "ab cd" the 'd'
                    // would end at 35, lastBreak is 3, and "cd" moves down together.
                    int breakAt = lastBreak > lineStart ? lastBreak : (wide ? glyphCount : glyphCount);
                    WrapAt(breakAt, ref pen, ref lineStart, ref lastBreak);
                }
                // Wide characters allow a break before and after themselves, as they are written
                // without spaces.
                if (wide)
                    lastBreak = glyphCount;
                AddGlyph(cp, pen, color, info, blank);
                pen += info.Advance;
                if (blank || wide)
                    lastBreak = glyphCount;
            }
        }
        // The last line has no break after it to trigger its measurement.
        MeasureLine(lineCount - 1, lineStart, glyphCount);
    }

    private void NewLine(ref float pen, ref int lineStart, ref int lastBreak)
    {
        // Measure before lineCount grows, while lineCount - 1 still names the line being closed.
        MeasureLine(lineCount - 1, lineStart, glyphCount);
        EnsureLines(lineCount + 1);
        lineWidths[lineCount++] = 0;
        lineStart = glyphCount;
        lastBreak = -1;
        pen = 0;
    }

    private void WrapAt(int breakAt, ref float pen, ref int lineStart, ref int lastBreak)
    {
        MeasureLine(lineCount - 1, lineStart, breakAt);
        EnsureLines(lineCount + 1);
        int line = lineCount++;
        // Moves the carried glyphs back to the line's start. In "ab cd" the 'c' goes from 21 to 0
        // and the pen from 28 to 7; if nothing is carried, the pen returns to 0.
        float shift = breakAt < glyphCount ? glyphs[breakAt].X : pen;
        for (int k = breakAt; k < glyphCount; k++)
        {
            glyphs[k].X -= shift;
            glyphs[k].Line = line;
        }
        pen -= shift;
        lineStart = breakAt;
        lastBreak = -1;
    }

    private void MeasureLine(int line, int start, int end)
    {
        float w = 0;
        for (int k = start; k < end; k++)
        {
            // Trailing blanks do not widen the line, so right and centre alignment ignore them;
            // inner blanks count through the X of the glyphs after them.
            if (!glyphs[k].Blank)
                w = Math.Max(w, glyphs[k].X + glyphs[k].Info.Advance);
        }
        lineWidths[line] = w;
    }

    private void AddGlyph(int cp, float x, Color32 color, GlyphInfo info, bool blank)
    {
        if (glyphCount == glyphs.Length)
            Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[glyphCount++] = new PlacedGlyph { CodePoint = cp, X = x, Line = lineCount - 1, Color = color, Info = info, Blank = blank };
    }

    private void EnsureLines(int n)
    {
        // At least doubles the array, so adding lines one at a time seldom copies it.
        if (lineWidths.Length < n)
            Array.Resize(ref lineWidths, Math.Max(n, lineWidths.Length * 2));
    }
}

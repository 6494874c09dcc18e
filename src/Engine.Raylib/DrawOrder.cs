namespace Velk.Engine.Raylib;

/// <summary>
/// The order in which to draw a draw list's batches so that batches sharing a texture, font and clip
/// run back to back. Every texture change costs the GPU a draw call (per quad in a grid of images and
/// labels, that alone doubles the frame), so a batch may move forward past batches it does not
/// overlap. Each batch gets a depth: the highest depth among the earlier batches it overlaps, plus
/// one where such a batch has another texture. Sorting by depth, then texture, then list order keeps
/// every overlapping pair in list order and puts the others together. Earlier batches are looked up
/// in a coarse screen grid, so a frame costs about one pass over the list. Batches may be split
/// into segments (scene renderers draw between them): no batch moves out of its segment.
/// </summary>
internal sealed class DrawOrder
{
    private const int CellSize = 64;
    private const int MaxCommands = 1 << 20;
    private const int MaxKeys = 1 << 20;

    private readonly Dictionary<BatchKey, int> keyIds = new();
    private int[] order = Array.Empty<int>();
    private int[] position = Array.Empty<int>();
    private readonly List<int> grown = new();
    private Rect[] bounds = Array.Empty<Rect>();
    private Rect[] fresh = Array.Empty<Rect>();
    private Rect[] boxes = Array.Empty<Rect>();
    private int boxesVersion;
    private int boxesCount;
    private DrawList? boxesList;
    private DrawCommand[] plannedCommands = Array.Empty<DrawCommand>();
    private int[] depth = Array.Empty<int>();
    private int[] key = Array.Empty<int>();
    private long[] sortKeys = Array.Empty<long>();
    private int[] cellHead = Array.Empty<int>();
    private int[] entryNext = new int[256];
    private int[] entryCommand = new int[256];
    private int planned = -1;
    private int[] segment = Array.Empty<int>();
    private int[] plannedSegments = Array.Empty<int>();
    private int plannedVersion;
    private DrawList? plannedList;

    /// <summary>
    /// Command indices of <paramref name="list"/> in draw order. Kept while the list is unchanged, and
    /// while a changed list has the same batches, each inside the box it was ordered with: fewer
    /// overlaps never break an order (a text patched to a shorter value, say). <paramref name="segments"/>
    /// gives each batch its segment, non-decreasing in list order (empty: one segment); the plan
    /// draws the segments one after the other.
    /// </summary>
    public ReadOnlySpan<int> Plan(DrawList list, ReadOnlySpan<int> segments = default)
    {
        int n = list.CommandCount;
        Grow(ref segment, n);
        if (segments.IsEmpty)
            Array.Clear(segment, 0, n);
        else
            segments[..n].CopyTo(segment);
        bool sameList = ReferenceEquals(list, plannedList) && planned == n && segment.AsSpan(0, n).SequenceEqual(plannedSegments.AsSpan(0, n));
        if (sameList && list.Version == plannedVersion)
            return order.AsSpan(0, n);
        plannedVersion = list.Version;
        if (n <= 2 || n >= MaxCommands)
        {
            Forget();
            boxesList = null;
            Grow(ref order, n);
            Identity(n);
            return order.AsSpan(0, n);
        }

        ReadOnlySpan<DrawCommand> commands = list.Commands;
        Measure(list);
        Grow(ref fresh, n);
        boxes.AsSpan(0, n).CopyTo(fresh);
        bool sameBatches = sameList && SameBatches(commands);
        if (sameBatches && Refit(n))
            return order.AsSpan(0, n);

        if (sameBatches)
            KeepGrownBoxes(n);
        (bounds, fresh) = (fresh, bounds);
        Grow(ref order, n);
        Identity(n);
        Sort(commands);
        Grow(ref position, n);
        for (int i = 0; i < n; i++)
            position[order[i]] = i;
        plannedList = list;
        planned = n;
        Grow(ref plannedCommands, n);
        commands.CopyTo(plannedCommands);
        Grow(ref plannedSegments, n);
        segment.AsSpan(0, n).CopyTo(plannedSegments);
        return order.AsSpan(0, n);
    }

    /// <summary>
    /// Brings <see cref="boxes"/> to each batch's box in the list's current version: for a patch of the
    /// version measured last only the batches it changed, since the others still draw the same vertices.
    /// </summary>
    private void Measure(DrawList list)
    {
        int n = list.CommandCount;
        int start = 0, end = n;
        if (ReferenceEquals(list, boxesList) && list.IsPatch && list.Version == boxesVersion + 1 && boxesCount == n)
        {
            start = list.ChangedCommandStart;
            end = list.ChangedCommandEnd;
        }
        Grow(ref boxes, n);
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        for (int c = start; c < end; c++)
            boxes[c] = Bounds(commands[c], list.Vertices, list.Indices);
        boxesList = list;
        boxesVersion = list.Version;
        boxesCount = n;
    }

    /// <summary>
    /// A batch that grew (a label that got longer) is ordered with the union of its old and new boxes,
    /// so going back and forth between values does not order the list every frame; a batch that moved
    /// rather than grew (the union much larger than its box) takes its new box.
    /// </summary>
    private void KeepGrownBoxes(int n)
    {
        for (int c = 0; c < n; c++)
        {
            fresh[c] = Kept(fresh[c], bounds[c]);
        }
    }

    /// <summary>
    /// Keeps the order for a list whose batches only shrank, or where the few that grew still come
    /// after everything they now overlap that is earlier in the list, and before everything later.
    /// The order stays right for the boxes kept in <see cref="bounds"/>.
    /// </summary>
    private bool Refit(int n)
    {
        grown.Clear();
        for (int c = 0; c < n; c++)
        {
            Rect now = fresh[c], then = bounds[c];
            if (now.Width > 0 && (then.Width <= 0 || now.XMin < then.XMin || now.YMin < then.YMin || now.XMax > then.XMax || now.YMax > then.YMax))
            {
                if (grown.Count == 8)
                    return false;
                grown.Add(c);
            }
        }
        foreach (int c in grown)
            fresh[c] = Kept(fresh[c], bounds[c]);
        foreach (int c in grown)
        {
            Rect box = fresh[c];
            for (int d = 0; d < n; d++)
            {
                if (d == c)
                    continue;
                Rect other = grown.Contains(d) ? fresh[d] : bounds[d];
                if (other.Width > 0 && box.Overlaps(other) && (d < c) != (position[d] < position[c]))
                    return false;
            }
        }
        foreach (int c in grown)
            bounds[c] = fresh[c];
        return true;
    }

    /// <summary>The box to order a grown batch with: with its old box while that keeps it near its size.</summary>
    private static Rect Kept(Rect now, Rect then)
    {
        if (now.Width <= 0 || then.Width <= 0)
            return now;
        Rect union = Union(now, then);
        return union.Width * union.Height <= 1.5f * now.Width * now.Height ? union : now;
    }

    private void Forget()
    {
        plannedList = null;
        planned = -1;
    }

    /// <summary>The order only depends on each batch's key and box, not on where its indices sit.</summary>
    private bool SameBatches(ReadOnlySpan<DrawCommand> commands)
    {
        for (int c = 0; c < commands.Length; c++)
        {
            ref readonly DrawCommand a = ref commands[c];
            ref readonly DrawCommand b = ref plannedCommands[c];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || !ReferenceEquals(a.Font, b.Font)
                || a.HasClip != b.HasClip || (a.HasClip && !a.Clip.Equals(b.Clip)))
                return false;
        }
        return true;
    }

    private void Sort(ReadOnlySpan<DrawCommand> commands)
    {
        int n = commands.Length;
        Grow(ref depth, n);
        Grow(ref key, n);
        Grow(ref sortKeys, n);
        keyIds.Clear();

        // The grid covers the area the list draws in; anything outside is clamped to its edge cells.
        Rect area = default;
        bool any = false;
        for (int c = 0; c < n; c++)
        {
            if (bounds[c].Width <= 0)
                continue;
            area = any ? Union(area, bounds[c]) : bounds[c];
            any = true;
        }
        if (!any)
            return;
        int columns = Math.Clamp((int)MathF.Ceiling(area.Width / CellSize), 1, 256);
        int rows = Math.Clamp((int)MathF.Ceiling(area.Height / CellSize), 1, 256);
        float cellW = Math.Max(area.Width / columns, 1), cellH = Math.Max(area.Height / rows, 1);
        Grow(ref cellHead, columns * rows);
        Array.Fill(cellHead, -1, 0, columns * rows);
        int entries = 0;

        int maxDepth = 0, floor = 0;
        for (int c = 0; c < n; c++)
        {
            // A new segment starts above everything before it, so nothing of it moves earlier.
            if (c > 0 && segment[c] != segment[c - 1])
                floor = maxDepth + 1;
            ref readonly DrawCommand cmd = ref commands[c];
            var k = new BatchKey(cmd.Kind, cmd.Kind == DrawCommandKind.Glyphs ? cmd.Font : cmd.Texture, cmd.HasClip, cmd.Clip);
            if (!keyIds.TryGetValue(k, out int id))
            {
                id = keyIds.Count;
                if (id >= MaxKeys)
                {
                    Identity(n);
                    return;
                }
                keyIds[k] = id;
            }
            key[c] = id;
            Rect b = bounds[c];
            int d = floor;
            if (b.Width > 0 && b.Height > 0)
            {
                int x0 = Cell(b.XMin, area.XMin, cellW, columns), x1 = Cell(b.XMax, area.XMin, cellW, columns);
                int y0 = Cell(b.YMin, area.YMin, cellH, rows), y1 = Cell(b.YMax, area.YMin, cellH, rows);
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        for (int e = cellHead[y * columns + x]; e >= 0; e = entryNext[e])
                        {
                            int earlier = entryCommand[e];
                            if (bounds[earlier].Overlaps(b))
                                d = Math.Max(d, depth[earlier] + (key[earlier] == id ? 0 : 1));
                        }
                    }
                }
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (entries == entryNext.Length)
                        {
                            Array.Resize(ref entryNext, entries * 2);
                            Array.Resize(ref entryCommand, entries * 2);
                        }
                        entryCommand[entries] = c;
                        entryNext[entries] = cellHead[y * columns + x];
                        cellHead[y * columns + x] = entries++;
                    }
                }
            }
            depth[c] = d;
            maxDepth = Math.Max(maxDepth, d);
        }
        if (maxDepth >= 1 << 23)
        {
            Identity(n);
            return;
        }
        for (int c = 0; c < n; c++)
            sortKeys[c] = ((long)depth[c] << 40) | ((long)key[c] << 20) | (long)c;
        Array.Sort(sortKeys, 0, n);
        for (int i = 0; i < n; i++)
            order[i] = (int)(sortKeys[i] & (MaxCommands - 1));
    }

    private void Identity(int n)
    {
        for (int i = 0; i < n; i++)
            order[i] = i;
    }

    /// <summary>The box of a batch's vertices, cut to its clip rectangle; empty when it draws nothing.</summary>
    private static Rect Bounds(in DrawCommand cmd, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        // Plain comparisons: Math.Min/Max on floats pay for NaN rules this box does not need.
        foreach (int i in indices.Slice(cmd.IndexStart, cmd.IndexCount))
        {
            ref readonly System.Numerics.Vector3 p = ref vertices[i].Position;
            if (p.X < xMin) xMin = p.X;
            if (p.X > xMax) xMax = p.X;
            if (p.Y < yMin) yMin = p.Y;
            if (p.Y > yMax) yMax = p.Y;
        }
        if (cmd.HasClip)
        {
            xMin = Math.Max(xMin, cmd.Clip.XMin);
            yMin = Math.Max(yMin, cmd.Clip.YMin);
            xMax = Math.Min(xMax, cmd.Clip.XMax);
            yMax = Math.Min(yMax, cmd.Clip.YMax);
        }
        return xMax > xMin && yMax > yMin ? Rect.MinMax(xMin, yMin, xMax, yMax) : default;
    }

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(Math.Min(a.XMin, b.XMin), Math.Min(a.YMin, b.YMin), Math.Max(a.XMax, b.XMax), Math.Max(a.YMax, b.YMax));

    private static int Cell(float v, float origin, float size, int count) => Math.Clamp((int)((v - origin) / size), 0, count - 1);

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    /// <summary>What a batch binds: its kind, its texture or font (by reference), and its clip.</summary>
    private readonly struct BatchKey : IEquatable<BatchKey>
    {
        private readonly DrawCommandKind kind;
        private readonly object? source;
        private readonly bool hasClip;
        private readonly Rect clip;

        public BatchKey(DrawCommandKind kind, object? source, bool hasClip, Rect clip)
        {
            this.kind = kind;
            this.source = source;
            this.hasClip = hasClip;
            this.clip = hasClip ? clip : default;
        }

        public bool Equals(BatchKey o) =>
            kind == o.kind && ReferenceEquals(source, o.source) && hasClip == o.hasClip && clip.Equals(o.clip);

        public override bool Equals(object? obj) => obj is BatchKey o && Equals(o);

        public override int GetHashCode() =>
            HashCode.Combine(kind, source is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(source), hasClip, clip);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace Velk.Engine;

/// <summary>
/// What the UI draws this frame, in order: vertices in screen pixels (origin bottom-left, y up),
/// triangle indices, and the batches. Built headless; a renderer only reads it.
/// </summary>
public sealed class DrawList
{
    private UIVertex[] vertices = new UIVertex[1024];
    private int[] indices = new int[1536];
    private DrawCommand[] commands = new DrawCommand[64];
    private Graphic[] graphics = new Graphic[256];
    private Slot[] slots = new Slot[256];
    private int splices;
    private int splicedElements;

    // Past these, a patch costs more than building the list again: each splice moves the tail of the
    // arrays. Block moves are cheaper per element than Add, so a patch may move the list twice over.
    private const int MaxSplices = 8;
    private const int MaxSplicedLists = 2;

    /// <summary>Where one graphic's geometry sits, so a rebuilt graphic can be patched in.</summary>
    private struct Slot
    {
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        public int Command;
    }

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, CommandCount);

    /// <summary>The graphics drawn, in draw order.</summary>
    public ReadOnlySpan<Graphic> Graphics => graphics.AsSpan(0, GraphicCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int CommandCount { get; private set; }

    public int GraphicCount { get; private set; }

    /// <summary>Bumped on every rebuild or patch, so a renderer can tell a new list from the last one.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// True when this version is a patch of version <c>Version - 1</c>: the same batches and graphics,
    /// where only the batches from <see cref="ChangedCommandStart"/> up to <see cref="ChangedCommandEnd"/>
    /// (exclusive) got new vertices. The others may have moved in the arrays, but draw the same.
    /// </summary>
    public bool IsPatch { get; private set; }

    public int ChangedCommandStart { get; private set; }

    public int ChangedCommandEnd { get; private set; }

    internal void Clear()
    {
        for (int i = 0; i < GraphicCount; i++)
            graphics[i].ListSlot = -1;
        Array.Clear(graphics, 0, GraphicCount);
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
        GraphicCount = 0;
        IsPatch = false;
        ChangedCommandStart = 0;
        ChangedCommandEnd = 0;
        Version++;
    }

    /// <summary>Appends a graphic of the canvas sort unit whose key is <paramref name="sortKey"/>.</summary>
    internal void Add(Graphic g, long sortKey)
    {
        ReadOnlySpan<UIVertex> v = g.ScreenVertices;
        ReadOnlySpan<int> idx = g.MeshIndices;
        if (idx.Length == 0)
            return;
        if (GraphicCount == graphics.Length)
        {
            Array.Resize(ref graphics, graphics.Length * 2);
            Array.Resize(ref slots, graphics.Length);
        }
        g.ListSlot = GraphicCount;
        graphics[GraphicCount++] = g;

        DrawCommandKind kind = g.IsText ? DrawCommandKind.Glyphs : DrawCommandKind.Triangles;
        Texture2D? texture = g.IsText ? null : g.MainTexture;
        Font? font = g.IsText ? g.GlyphFont : null;
        bool merge = CommandCount > 0;
        if (merge)
        {
            ref DrawCommand last = ref commands[CommandCount - 1];
            merge = last.Kind == kind && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Font, font)
                && last.HasClip == g.HasClip && (!g.HasClip || last.Clip == g.ClipRect) && last.SortKey == sortKey;
        }
        if (!merge)
        {
            if (CommandCount == commands.Length)
                Array.Resize(ref commands, commands.Length * 2);
            commands[CommandCount++] = new DrawCommand
            {
                Kind = kind,
                Texture = texture,
                Font = font,
                HasClip = g.HasClip,
                Clip = g.ClipRect,
                IndexStart = IndexCount,
                SortKey = sortKey,
            };
        }

        EnsureCapacity(ref vertices, VertexCount + v.Length);
        EnsureCapacity(ref indices, IndexCount + idx.Length);
        int baseVertex = VertexCount;
        v.CopyTo(vertices.AsSpan(VertexCount));
        VertexCount += v.Length;
        for (int i = 0; i < idx.Length; i++)
            indices[IndexCount + i] = idx[i] + baseVertex;
        IndexCount += idx.Length;
        commands[CommandCount - 1].IndexCount += idx.Length;
        slots[GraphicCount - 1] = new Slot
        {
            VertexStart = baseVertex,
            VertexCount = v.Length,
            IndexStart = IndexCount - idx.Length,
            IndexCount = idx.Length,
            Command = CommandCount - 1,
        };
    }

    /// <summary>
    /// Rewrites a graphic's geometry when it kept its place and its batch: in place when it kept its
    /// size, otherwise spliced in by moving the rest of the list. False when the list has to be built
    /// again: another batch, no geometry left, or more splicing this patch than a rebuild would cost.
    /// Call between <see cref="BeginPatch"/> and <see cref="MarkPatched"/>.
    /// </summary>
    internal bool TryPatch(Graphic g)
    {
        int s = g.ListSlot;
        if (s < 0 || s >= GraphicCount || !ReferenceEquals(graphics[s], g))
            return false;
        ref Slot slot = ref slots[s];
        ReadOnlySpan<UIVertex> v = g.ScreenVertices;
        ReadOnlySpan<int> idx = g.MeshIndices;
        ref DrawCommand cmd = ref commands[slot.Command];
        bool sameBatch = g.IsText
            ? cmd.Kind == DrawCommandKind.Glyphs && ReferenceEquals(cmd.Font, g.GlyphFont)
            : cmd.Kind == DrawCommandKind.Triangles && ReferenceEquals(cmd.Texture, g.MainTexture);
        if (!sameBatch || cmd.HasClip != g.HasClip || (g.HasClip && cmd.Clip != g.ClipRect))
            return false;
        // A graphic without indices has no slot in a built list.
        if (idx.Length == 0)
            return false;
        if (v.Length != slot.VertexCount || idx.Length != slot.IndexCount)
        {
            if (!TrySplice(s, v.Length, idx.Length))
                return false;
        }
        v.CopyTo(vertices.AsSpan(slot.VertexStart));
        for (int i = 0; i < idx.Length; i++)
            indices[slot.IndexStart + i] = idx[i] + slot.VertexStart;
        ChangedCommandStart = Math.Min(ChangedCommandStart, slot.Command);
        ChangedCommandEnd = Math.Max(ChangedCommandEnd, slot.Command + 1);
        return true;
    }

    /// <summary>
    /// Resizes slot <paramref name="s"/> to the given counts: the geometry after it moves, the later
    /// indices, slots and batches shift. Bounded per patch, since every splice moves the list's tail.
    /// </summary>
    private bool TrySplice(int s, int vertexCount, int indexCount)
    {
        ref Slot slot = ref slots[s];
        int vertexTail = slot.VertexStart + slot.VertexCount, indexTail = slot.IndexStart + slot.IndexCount;
        int moved = VertexCount - vertexTail + IndexCount - indexTail;
        if (splices == MaxSplices || splicedElements + moved > MaxSplicedLists * (VertexCount + IndexCount))
            return false;
        splices++;
        splicedElements += moved;

        int dv = vertexCount - slot.VertexCount, di = indexCount - slot.IndexCount;
        EnsureCapacity(ref vertices, VertexCount + dv);
        EnsureCapacity(ref indices, IndexCount + di);
        Array.Copy(vertices, vertexTail, vertices, vertexTail + dv, VertexCount - vertexTail);
        Array.Copy(indices, indexTail, indices, indexTail + di, IndexCount - indexTail);
        if (dv != 0)
            Offset(indices.AsSpan(indexTail + di, IndexCount - indexTail), dv);
        VertexCount += dv;
        IndexCount += di;
        slot.VertexCount = vertexCount;
        slot.IndexCount = indexCount;
        commands[slot.Command].IndexCount += di;
        for (int c = slot.Command + 1; c < CommandCount; c++)
            commands[c].IndexStart += di;
        for (int i = s + 1; i < GraphicCount; i++)
        {
            slots[i].VertexStart += dv;
            slots[i].IndexStart += di;
        }
        return true;
    }

    private static void Offset(Span<int> values, int delta)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && values.Length >= Vector<int>.Count)
        {
            var d = new Vector<int>(delta);
            Span<Vector<int>> blocks = MemoryMarshal.Cast<int, Vector<int>>(values);
            for (int b = 0; b < blocks.Length; b++)
                blocks[b] += d;
            i = blocks.Length * Vector<int>.Count;
        }
        for (; i < values.Length; i++)
            values[i] += delta;
    }

    /// <summary>Starts patching the current version; what the patch changes is recorded from here.</summary>
    internal void BeginPatch()
    {
        splices = 0;
        splicedElements = 0;
        ChangedCommandStart = int.MaxValue;
        ChangedCommandEnd = 0;
    }

    internal void MarkPatched()
    {
        if (ChangedCommandEnd == 0)
            ChangedCommandStart = 0;
        IsPatch = true;
        Version++;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}

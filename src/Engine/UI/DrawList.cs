/*
 * Collects the geometry of graphics into shared vertex and index arrays and groups neighbours with
 * equal state into draw commands. A rebuild calls Clear and then Add for each graphic in draw
 * order; Graphic.ListSlot remembers its place. When a graphic changes without changing size or
 * batch, TryPatch overwrites its range, and MarkPatched then announces the change through Version.
 * The arrays only grow, and the counts tell how much of each is in use.
 */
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

    /// <summary>Where one graphic's geometry sits, so a rebuilt graphic of the same size can be patched in place.</summary>
    private struct Slot
    {
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        /// <summary>
        /// Index into commands; slots whose graphics were merged share it.
        /// </summary>
        public int Command;
    }

    /// <summary>
    /// A view of the current array: a later Add may replace that array by growing it, so fetch the
    /// span again after changes.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, CommandCount);

    /// <summary>The graphics drawn, in draw order.</summary>
    public ReadOnlySpan<Graphic> Graphics => graphics.AsSpan(0, GraphicCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int CommandCount { get; private set; }

    public int GraphicCount { get; private set; }

    /// <summary>Bumped on every rebuild, so a renderer can tell a new list from the last one.</summary>
    public int Version { get; private set; }

    internal void Clear()
    {
        // Runs before GraphicCount is reset, since it needs the old count. Resetting ListSlot
        // makes TryPatch refuse these graphics until they are added again.
        for (int i = 0; i < GraphicCount; i++)
            graphics[i].ListSlot = -1;
        Array.Clear(graphics, 0, GraphicCount);
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
        GraphicCount = 0;
        Version++;
    }

    internal void Add(Graphic g)
    {
        ReadOnlySpan<UIVertex> v = g.ScreenVertices;
        ReadOnlySpan<int> idx = g.MeshIndices;
        // A graphic without indices gets no slot or command, so it can't be patched in later and
        // needs a rebuild once it has geometry.
        if (idx.Length == 0)
            return;
        if (GraphicCount == graphics.Length)
        {
            Array.Resize(ref graphics, graphics.Length * 2);
            // Uses the already doubled length, keeping slots parallel to graphics.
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
            // Only the last command is a candidate, because joining an earlier one would change
            // what is drawn on top. Clip rectangles matter only when clipping is on.
            merge = last.Kind == kind && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Font, font)
                && last.HasClip == g.HasClip && (!g.HasClip || last.Clip == g.ClipRect);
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
            };
        }

        EnsureCapacity(ref vertices, VertexCount + v.Length);
        EnsureCapacity(ref indices, IndexCount + idx.Length);
        int baseVertex = VertexCount;
        v.CopyTo(vertices.AsSpan(VertexCount));
        VertexCount += v.Length;
        // Mesh indices count from the graphic's own first vertex: with 4 vertices already in the
        // list, 0, 1, 2 become 4, 5, 6.
        for (int i = 0; i < idx.Length; i++)
            indices[IndexCount + i] = idx[i] + baseVertex;
        IndexCount += idx.Length;
        // Extends a merged command and fills a new one alike, so each command covers one unbroken
        // index range.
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
    /// Rewrites a graphic's geometry in place when it kept its place, its size and its batch; false
    /// when the list has to be built again.
    /// </summary>
    internal bool TryPatch(Graphic g)
    {
        int s = g.ListSlot;
        // The reference check catches a slot number that now belongs to a different graphic.
        if (s < 0 || s >= GraphicCount || !ReferenceEquals(graphics[s], g))
            return false;
        ref Slot slot = ref slots[s];
        ReadOnlySpan<UIVertex> v = g.ScreenVertices;
        ReadOnlySpan<int> idx = g.MeshIndices;
        // Ranges are packed without gaps, so another size would overrun or leave stale data. This
        // and the batch test come before any write, so a refusal leaves the list unchanged.
        if (v.Length != slot.VertexCount || idx.Length != slot.IndexCount)
            return false;
        ref DrawCommand cmd = ref commands[slot.Command];
        bool sameBatch = g.IsText
            ? cmd.Kind == DrawCommandKind.Glyphs && ReferenceEquals(cmd.Font, g.GlyphFont)
            : cmd.Kind == DrawCommandKind.Triangles && ReferenceEquals(cmd.Texture, g.MainTexture);
        if (!sameBatch || cmd.HasClip != g.HasClip || (g.HasClip && cmd.Clip != g.ClipRect))
            return false;
        v.CopyTo(vertices.AsSpan(slot.VertexStart));
        for (int i = 0; i < idx.Length; i++)
            indices[slot.IndexStart + i] = idx[i] + slot.VertexStart;
        return true;
    }

    /// <summary>
    /// Separate from TryPatch so that several patches can share one version step.
    /// </summary>
    internal void MarkPatched() => Version++;

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        // Doubling keeps repeated growth cheap, and a single large request is met exactly: 1024
        // slots with 3000 needed become 3000.
        if (array.Length < needed)
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}

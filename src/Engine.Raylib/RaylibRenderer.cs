using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Velk.Engine.Raylib;

/// <summary>
/// Draws the UI's draw list and the scene renderers' list (sprites, effects) into the window in the
/// draw phase, after both are built, in one order by sort key: a scene batch draws after the
/// canvases whose key is at most its own and before the rest. Textures are uploaded on first use
/// and again when their version changes; each UI batch is drawn with its texture (or glyph atlas)
/// and clip rectangle, batches of one texture together where they do not overlap
/// (<see cref="DrawOrder"/>); glyphs missing from an atlas are added after the frame. Screenshots
/// are read back after the frame is shown. A GPU texture is released once its engine texture is
/// destroyed or has not been drawn for <see cref="EvictAfterFrames"/> frames (a screen's images
/// after the screen closed and its bundles unloaded); drawn again, it uploads again.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameSystem, IDisposable
{
    private readonly World world;
    private readonly UISystem ui;
    private readonly Dictionary<Font, GlyphAtlas> atlases = new();
    private readonly GlyphAtlas defaultAtlas;
    /// <summary>How often the uploaded textures are looked over for release, in frames.</summary>
    public const int SweepEveryFrames = 60;

    private readonly List<UploadedTexture> uploaded = new();
    private readonly DrawOrder drawOrder = new();
    private readonly SceneRenderSystem scene;
    private int[] segments = new int[64];
    private string? screenshotPath;
    private int framesDrawn;

    private readonly GameViewport viewport;

    public RaylibRenderer(World world, byte[]? defaultFontBytes)
        : this(world, defaultFontBytes, new GameViewport(world.Screen))
    {
    }

    public RaylibRenderer(World world, byte[]? defaultFontBytes, GameViewport viewport)
    {
        this.viewport = viewport;
        this.world = world;
        ui = world.UI;
        scene = world.SceneDrawing;
        defaultAtlas = new GlyphAtlas(defaultFontBytes);
        world.FontMetrics.Current = new RaylibGlyphMetrics(this);
    }

    public Velk.Engine.Color ClearColor { get; set; } = Velk.Engine.Color.Black;

    /// <summary>Height in pixels of a simulated display cut-out, drawn as a dark notch over the top edge.</summary>
    public int NotchHeight { get; set; }

    /// <summary>
    /// Frames a GPU texture may go undrawn before it is released. A bundle's images stay loaded
    /// for its delayed unload and come back as new textures when it loads again, so the old
    /// uploads would otherwise stay for the life of the window.
    /// </summary>
    public int EvictAfterFrames { get; set; } = 300;

    /// <summary>Textures on the GPU now, and their bytes.</summary>
    public int UploadedTextures => uploaded.Count;

    public long UploadedTextureBytes { get; private set; }

    /// <summary>Saves the next frame as a PNG once it is shown.</summary>
    public void RequestScreenshot(string pngPath) => screenshotPath = pngPath;

    SystemSlot IFrameSystem.Slot => SystemOrder.Render;

    public void Tick(World w)
    {
        BeginDrawing();
        Color32 clear = ClearColor;
        ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
        Rlgl.DisableBackfaceCulling();
        // The game's pixels are the viewport's; a letterboxed window shifts them right by its bar.
        Rlgl.PushMatrix();
        Rlgl.Translatef(viewport.X, 0, 0);
        Draw(ui.DrawList, scene.DrawList);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        if (NotchHeight > 0)
            DrawRectangle(0, 0, GetScreenWidth(), NotchHeight, new Raylib_cs.Color(12, 12, 14, 255));
        // Batches draw when flushed: flush while culling is still off (the flip to top-left origin reverses winding).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndDrawing();
        framesDrawn++;
        if (framesDrawn % SweepEveryFrames == 0)
            ReleaseUnused();

        if (screenshotPath is not null)
        {
            RlImage shot = LoadImageFromScreen();
            if (ExportImage(shot, screenshotPath))
                EngineLog.Info("Screenshot written to " + screenshotPath);
            else
                EngineLog.Error("The screenshot could not be written to " + screenshotPath);
            UnloadImage(shot);
            screenshotPath = null;
        }
        GrowAtlases();
    }

    internal GlyphAtlas AtlasFor(Font? font)
    {
        if (font is null)
            return defaultAtlas;
        if (!atlases.TryGetValue(font, out GlyphAtlas? atlas))
        {
            atlas = new GlyphAtlas(font.FileBytes, GlyphAtlas.DefaultBaseSize, font.Name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf");
            atlases[font] = atlas;
        }
        return atlas;
    }

    internal bool HasPendingGlyphs
    {
        get
        {
            if (defaultAtlas.HasPending)
                return true;
            foreach (GlyphAtlas a in atlases.Values)
            {
                if (a.HasPending)
                    return true;
            }
            return false;
        }
    }

    private void GrowAtlases()
    {
        bool grown = defaultAtlas.Grow();
        foreach (GlyphAtlas a in atlases.Values)
            grown |= a.Grow();
        if (grown)
            world.FontMetrics.NotifyChanged();
    }

    private void Draw(DrawList list, SceneDrawList sceneList)
    {
        ReadOnlySpan<UIVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        float height = GetScreenHeight();
        bool scissor = false;
        Velk.Engine.Rect currentClip = default;
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        ReadOnlySpan<SceneBatch> sceneBatches = sceneList.Batches;
        ReadOnlySpan<int> plan = sceneBatches.IsEmpty ? drawOrder.Plan(list) : drawOrder.Plan(list, Segments(commands, sceneBatches));
        int nextScene = 0;
        foreach (int c in plan)
        {
            ref readonly DrawCommand cmd = ref commands[c];
            if (!sceneBatches.IsEmpty && nextScene < segments[c])
            {
                if (scissor)
                    EndScissorMode();
                scissor = false;
                while (nextScene < segments[c])
                    DrawScene(sceneBatches[nextScene++], sceneList.Vertices, height);
            }
            if (cmd.HasClip != scissor || (cmd.HasClip && cmd.Clip != currentClip))
            {
                if (scissor)
                    EndScissorMode();
                scissor = cmd.HasClip;
                currentClip = cmd.Clip;
                if (scissor)
                {
                    // Scissor rectangles have their origin at the top-left.
                    int x = viewport.X + (int)MathF.Floor(cmd.Clip.XMin), y = (int)MathF.Floor(height - cmd.Clip.YMax);
                    BeginScissorMode(x, y, (int)MathF.Ceiling(cmd.Clip.Width), (int)MathF.Ceiling(cmd.Clip.Height));
                }
            }
            if (cmd.Kind == DrawCommandKind.Glyphs)
                DrawGlyphs(cmd, vertices, indices, height);
            else
                DrawTriangles(cmd, vertices, indices, height);
        }
        if (scissor)
            EndScissorMode();
        while (nextScene < sceneBatches.Length)
            DrawScene(sceneBatches[nextScene++], sceneList.Vertices, height);
    }

    /// <summary>
    /// For each UI batch, how many scene batches draw before it: those of a lower key. Both lists
    /// are in key order; at equal keys the canvas draws first, so an effect given its canvas's order shows above it.
    /// </summary>
    private ReadOnlySpan<int> Segments(ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<SceneBatch> sceneBatches)
    {
        if (segments.Length < commands.Length)
            Array.Resize(ref segments, Math.Max(commands.Length, segments.Length * 2));
        int b = 0;
        for (int c = 0; c < commands.Length; c++)
        {
            while (b < sceneBatches.Length && sceneBatches[b].SortKey < commands[c].SortKey)
                b++;
            segments[c] = b;
        }
        return segments.AsSpan(0, commands.Length);
    }

    private void DrawScene(in SceneBatch batch, ReadOnlySpan<UIVertex> vertices, float height)
    {
        uint texture = batch.Texture is null ? Rlgl.GetTextureIdDefault() : Upload(batch.Texture);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        var corners = new QuadWriter(height);
        int end = batch.VertexStart + batch.QuadCount * 4;
        for (int v = batch.VertexStart; v < end; v += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
                corners.Corner(vertices[v + k], vertices[v + k].Uv0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Everything goes out in the batcher's quad mode, the one in which a texture set before Begin survives
    // (Begin resets the texture when the mode changes, and a batch opened by SetTexture starts in quad mode).
    // A triangle pair (a, b, c) (c, d, a), as the UI writes its quads, is sent as the quad a b c d; any other
    // triangle as a quad whose last corner repeats its third. Each corner costs three native calls, so
    // whole quads halve the calls and the GPU's vertices, and colour is only sent when it changes.
    private void DrawTriangles(in DrawCommand cmd, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, float height)
    {
        uint texture = cmd.Texture is null ? Rlgl.GetTextureIdDefault() : Upload(cmd.Texture);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        var corners = new QuadWriter(height);
        int end = cmd.IndexStart + cmd.IndexCount;
        for (int i = cmd.IndexStart; i < end;)
        {
            Rlgl.CheckRenderBatchLimit(4);
            if (IsQuad(indices, i, end))
            {
                corners.Corner(vertices[indices[i]], vertices[indices[i]].Uv0);
                corners.Corner(vertices[indices[i + 1]], vertices[indices[i + 1]].Uv0);
                corners.Corner(vertices[indices[i + 2]], vertices[indices[i + 2]].Uv0);
                corners.Corner(vertices[indices[i + 4]], vertices[indices[i + 4]].Uv0);
                i += 6;
            }
            else
            {
                for (int k = 0; k < 4; k++)
                    corners.Corner(vertices[indices[i + Math.Min(k, 2)]], vertices[indices[i + Math.Min(k, 2)]].Uv0);
                i += 3;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawGlyphs(in DrawCommand cmd, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, float height)
    {
        GlyphAtlas atlas = AtlasFor(cmd.Font);
        if (atlas.GlyphCount == 0)
            return;
        Raylib_cs.Texture2D texture = atlas.Texture;
        float tw = texture.Width, th = texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        var corners = new QuadWriter(height);
        int end = cmd.IndexStart + cmd.IndexCount;
        for (int i = cmd.IndexStart; i < end;)
        {
            bool quad = IsQuad(indices, i, end);
            int step = quad ? 6 : 3;
            int codePoint = (int)vertices[indices[i]].Uv1.X;
            if (!atlas.TryGet(codePoint, out Rectangle rec, out _))
            {
                i += step;
                continue;
            }
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                UIVertex v = vertices[indices[i + (quad ? (k == 3 ? 4 : k) : Math.Min(k, 2))]];
                corners.Corner(v, new System.Numerics.Vector2((rec.X + v.Uv0.X * rec.Width) / tw, (rec.Y + v.Uv0.Y * rec.Height) / th));
            }
            i += step;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>True when the triangles at <paramref name="i"/> are (a, b, c) (c, d, a).</summary>
    private static bool IsQuad(ReadOnlySpan<int> indices, int i, int end) =>
        i + 6 <= end && indices[i + 3] == indices[i + 2] && indices[i + 5] == indices[i];

    /// <summary>Sends corners to the batcher, flipping y to its top-left origin and skipping unchanged colours.</summary>
    private struct QuadWriter
    {
        private readonly float height;
        private Color32 color;
        private bool colorSent;

        public QuadWriter(float height)
        {
            this.height = height;
            color = default;
            colorSent = false;
        }

        public void Corner(in UIVertex v, System.Numerics.Vector2 uv)
        {
            if (!colorSent || !v.Color.Equals(color))
            {
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                color = v.Color;
                colorSent = true;
            }
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
        }
    }

    /// <summary>The GPU texture of an engine texture, uploaded on first use and when its pixels changed.</summary>
    private uint Upload(Velk.Engine.Texture2D texture)
    {
        if (texture.NativeHandle is UploadedTexture u && ReferenceEquals(u.Renderer, this))
        {
            u.LastDrawn = framesDrawn;
            if (u.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(u.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                u.Version = texture.Version;
            }
            return u.Id;
        }
        uint id;
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(tex, TextureFilter.Bilinear);
        var uploadedTexture = new UploadedTexture(this, texture, id) { Version = texture.Version, LastDrawn = framesDrawn };
        texture.NativeHandle = uploadedTexture;
        uploaded.Add(uploadedTexture);
        UploadedTextureBytes += uploadedTexture.Bytes;
        return id;
    }

    /// <summary>Releases the GPU textures of destroyed engine textures and of those not drawn for <see cref="EvictAfterFrames"/> frames.</summary>
    internal void ReleaseUnused()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            UploadedTexture u = uploaded[i];
            if (!u.Texture.IsDestroyed && framesDrawn - u.LastDrawn <= EvictAfterFrames)
                continue;
            Release(u);
            uploaded[i] = uploaded[^1];
            uploaded.RemoveAt(uploaded.Count - 1);
        }
    }

    private void Release(UploadedTexture u)
    {
        Rlgl.UnloadTexture(u.Id);
        UploadedTextureBytes -= u.Bytes;
        // The engine texture forgets it, so the renderer holds nothing of a texture nobody else keeps.
        if (ReferenceEquals(u.Texture.NativeHandle, u))
            u.Texture.NativeHandle = null;
    }

    private sealed class UploadedTexture(RaylibRenderer renderer, Velk.Engine.Texture2D texture, uint id)
    {
        public RaylibRenderer Renderer { get; } = renderer;
        public Velk.Engine.Texture2D Texture { get; } = texture;
        public uint Id { get; } = id;
        public long Bytes { get; } = (long)texture.Width * texture.Height * 4;
        public int Version;
        public int LastDrawn;
    }

    public void Dispose()
    {
        foreach (UploadedTexture u in uploaded)
            Release(u);
        uploaded.Clear();
        defaultAtlas.Dispose();
        foreach (GlyphAtlas a in atlases.Values)
            a.Dispose();
        atlases.Clear();
        if (world.FontMetrics.Current is RaylibGlyphMetrics)
            world.FontMetrics.Current = new FixedGlyphMetrics();
    }
}

using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Base of everything the UI draws: a colour, a raycast-target flag, and a mesh built on demand.
/// A change marks the graphic dirty; the UI system rebuilds only dirty graphics in the draw phase.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly VertexHelper mesh = new();
    private UIVertex[] screenVertices = new UIVertex[4];
    private readonly Vector2[] screenCorners = new Vector2[4];
    private Color color = Color.White;
    private Color tint = Color.White;
    private bool raycastTarget = true;
    private Action? dirtyVerticesCallback;

    internal bool VerticesDirty { get; private set; } = true;

    internal bool TransformDirty { get; private set; } = true;

    /// <summary>Screen-space bounds of the built mesh and rectangle, for culling.</summary>
    internal Rect ScreenBounds { get; private set; }

    /// <summary>The clip rectangle from masks above this graphic, as of the last walk.</summary>
    internal Rect ClipRect { get; set; }

    internal bool HasClip { get; set; }

    /// <summary>Position in the last draw order (higher draws later, on top).</summary>
    internal int DrawIndex { get; set; } = -1;

    /// <summary>The alphas of the canvas groups above, multiplied, as of the last walk.</summary>
    internal float GroupAlpha { get; set; } = 1f;

    /// <summary>False when a canvas group above turns pointers off, as of the last walk.</summary>
    internal bool GroupRaycasts { get; set; } = true;

    /// <summary>Place in the current draw list, or -1.</summary>
    internal int ListSlot { get; set; } = -1;

    internal ReadOnlySpan<UIVertex> ScreenVertices => screenVertices.AsSpan(0, mesh.CurrentVertCount);

    internal ReadOnlySpan<int> MeshIndices => mesh.Indices;

    /// <summary>The canvas this graphic draws with, as of the last walk (or looked up).</summary>
    public Canvas? Canvas
    {
        get => canvas is not null && canvas ? canvas : canvas = GetComponentInParent<Canvas>();
        internal set => canvas = value;
    }

    private Canvas? canvas;

    public RectTransform RectTransform => Transform as global::Velk.Engine.RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has no rectangle transform; create it with SceneObject.Create<RectTransform>.");

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => color.A;
        set => Color = color.WithAlpha(value);
    }

    /// <summary>A multiplier set by selectables for their state (normal, pressed, ...).</summary>
    internal Color Tint
    {
        get => tint;
        set
        {
            if (tint == value)
                return;
            tint = value;
            SetVerticesDirty();
        }
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set { raycastTarget = value; MarkUIChanged(); }
    }

    /// <summary>The texture the mesh samples; null draws untextured (white).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Text graphics draw glyphs from a font instead of a texture.</summary>
    internal virtual Font? GlyphFont => null;

    internal virtual bool IsText => false;

    internal virtual int GlyphSize => 0;

    /// <summary>Called whenever the vertices are marked for a rebuild.</summary>
    public void RegisterDirtyVerticesCallback(Action callback) => dirtyVerticesCallback += callback;

    public void UnregisterDirtyVerticesCallback(Action callback) => dirtyVerticesCallback -= callback;

    public void SetVerticesDirty()
    {
        VerticesDirty = true;
        MarkUIChanged();
        dirtyVerticesCallback?.Invoke();
    }

    internal void MarkTransformDirty() => TransformDirty = true;

    /// <summary>Colour of the vertices: the graphic's colour times the state tint.</summary>
    protected Color32 VertexColor => color * tint;

    /// <summary>Builds the mesh in local space; the default is the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        AddQuad(vh, r, VertexColor, new Rect(0, 0, 1, 1));
    }

    /// <summary>Adds a quad with top-left-origin UVs: bottom-left, top-left, top-right, bottom-right.</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Color32 c, Rect uv)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(uv.XMax, uv.YMin));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(uv.XMax, uv.YMax));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Forces the mesh to be built now (the UI system does this for dirty graphics).</summary>
    public void Rebuild()
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                modifier.ModifyMesh(mesh);
        }
        VerticesDirty = false;
        TransformDirty = true;
        OnRebuilt();
    }

    /// <summary>Hook after a rebuild.</summary>
    protected virtual void OnRebuilt()
    {
    }

    /// <summary>Maps the local mesh and rectangle to screen pixels (origin bottom-left).</summary>
    internal void UpdateScreenGeometry(Canvas rootCanvas)
    {
        Matrix4x4 m = RectTransform.WorldMatrix;
        Camera? camera = rootCanvas.ScreenCamera;
        ReadOnlySpan<UIVertex> local = mesh.Vertices;
        if (screenVertices.Length < local.Length)
            screenVertices = new UIVertex[Math.Max(local.Length, screenVertices.Length * 2)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < local.Length; i++)
        {
            UIVertex v = local[i];
            v.Position = ToScreen(Vector3.Transform(v.Position, m), camera);
            if (GroupAlpha < 1f)
                v.Color.A = (byte)MathF.Round(v.Color.A * GroupAlpha);
            screenVertices[i] = v;
            Extend(v.Position.X, v.Position.Y, ref minX, ref minY, ref maxX, ref maxY);
        }
        Rect r = RectTransform.Rect;
        screenCorners[0] = Flat(ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m), camera));
        screenCorners[1] = Flat(ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m), camera));
        screenCorners[2] = Flat(ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m), camera));
        screenCorners[3] = Flat(ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m), camera));
        foreach (Vector2 c in screenCorners)
            Extend(c.X, c.Y, ref minX, ref minY, ref maxX, ref maxY);
        ScreenBounds = Rect.MinMax(minX, minY, maxX, maxY);
        TransformDirty = false;
    }

    private static Vector3 ToScreen(Vector3 world, Camera? camera) => camera is null ? world : camera.WorldToScreenPoint(world);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void Extend(float x, float y, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        if (x < minX) minX = x;
        if (y < minY) minY = y;
        if (x > maxX) maxX = x;
        if (y > maxY) maxY = y;
    }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle, inside its masks, and
    /// accepted by every raycast filter on its object.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (HasClip && !ClipRect.Contains(screenPoint))
            return false;
        if (!InsideQuad(screenPoint))
            return false;
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICanvasRaycastFilter filter && (components[i] is not Behaviour b || b.IsActiveAndEnabled)
                && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                return false;
        }
        return true;
    }

    private bool InsideQuad(Vector2 p)
    {
        // The corners form a convex quad (a rectangle under any 2D affine map): same side of every edge.
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = screenCorners[i], b = screenCorners[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0)
                continue;
            if (sign == 0)
                sign = s;
            else if (s != sign)
                return false;
        }
        return sign != 0 || screenCorners[0] == p;
    }

    protected override void OnEnable()
    {
        if (Transform is global::Velk.Engine.RectTransform rt)
            rt.Graphic = this;
        canvas = null;
        SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        DrawIndex = -1;
        ListSlot = -1;
        MarkUIChanged();
    }

    protected override void OnDestroy()
    {
        if (Transform is global::Velk.Engine.RectTransform rt && ReferenceEquals(rt.Graphic, this))
            rt.Graphic = null;
        MarkUIChanged();
    }
}

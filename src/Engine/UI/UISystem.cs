namespace Velk.Engine;

/// <summary>
/// The UI's part of the frame. In step 1 (through <see cref="UIInputStep"/>) it reads the input
/// and dispatches pointer events; in step 7 it applies canvas scalers and fitters, walks the
/// canvases when anything changed since the last walk, rebuilds dirty graphics and the draw list.
/// Nothing is drawn here, so all of it runs headless.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<RatioFitter> fitters = new();
    private readonly List<Canvas> units = new();
    private readonly List<Graphic> order = new();
    private readonly List<Graphic> previousOrder = new();
    private readonly List<Graphic> touched = new();
    private readonly List<int> orderUnit = new();
    private readonly List<bool> unitRaycast = new();
    private int seenVersion = -1;
    private int seenFontVersion = -1;
    private bool drawListStale = true;

    private UISystem(World world)
    {
        this.world = world;
        EventSystem = new EventSystem(this);
    }

    /// <summary>The UI system of a world, added (as a draw system, with its input step) on first use.</summary>
    public static UISystem Install(World world)
    {
        UISystem? existing = world.FindSystem<UISystem>();
        if (existing is not null)
        {
            existing.EnsureInputStep(); // the host may have set its platform since
            return existing;
        }
        var system = new UISystem(world);
        world.AddDrawSystem(system);
        system.EnsureInputStep();
        return system;
    }

    public World World => world;

    public EventSystem EventSystem { get; }

    public DrawList DrawList { get; } = new();

    /// <summary>Walks done so far; a frame in which nothing changed does none.</summary>
    public int WalkCount { get; private set; }

    /// <summary>The graphics in draw order as of the last walk (bottom first).</summary>
    internal List<Graphic> Order => order;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c))
            canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddFitter(RatioFitter f)
    {
        if (!fitters.Contains(f))
            fitters.Add(f);
    }

    internal void RemoveFitter(RatioFitter f) => fitters.Remove(f);

    public void Tick(World w)
    {
        EnsureInputStep();
        UpdateLayout();
        if (drawListStale)
            BuildDrawList();
    }

    private void EnsureInputStep()
    {
        if (world.Platform is not UIInputStep)
            world.Platform = new UIInputStep(world.Platform, this);
    }

    /// <summary>Brings layout, meshes and draw order up to date; cheap when nothing changed.</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c.IsRootCanvas)
                continue;
            CanvasScaler? scaler = c.GetComponent<CanvasScaler>();
            float scale = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : c.ScaleFactor;
            c.DriveScreenRect(scale);
        }
        for (int i = 0; i < fitters.Count; i++)
            fitters[i].Apply();

        if (UIChangeTracker.Version == seenVersion && FontMetrics.Version == seenFontVersion)
            return;
        Walk();
        seenVersion = UIChangeTracker.Version;
        seenFontVersion = FontMetrics.Version;
        drawListStale = true;
    }

    private void Walk()
    {
        WalkCount++;
        units.Clear();
        foreach (Canvas c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsSortUnit)
                units.Add(c);
        }
        // Stable insertion sort: equal keys keep the order in which the canvases came.
        for (int i = 1; i < units.Count; i++)
        {
            Canvas c = units[i];
            long key = c.SortKey;
            int j = i - 1;
            while (j >= 0 && units[j].SortKey > key)
            {
                units[j + 1] = units[j];
                j--;
            }
            units[j + 1] = c;
        }

        foreach (Graphic g in order)
            g.DrawIndex = -1;
        order.Clear();
        orderUnit.Clear();
        unitRaycast.Clear();
        for (int u = 0; u < units.Count; u++)
        {
            Canvas unit = units[u];
            GraphicRaycaster? raycaster = unit.GetComponent<GraphicRaycaster>();
            unitRaycast.Add(raycaster is not null && raycaster.Enabled);
            WalkNode(unit.Transform, u, unit, unit.RootCanvas, unit, default, false);
        }
    }

    private void WalkNode(Transform t, int unitIndex, Canvas unit, Canvas root, Canvas canvas, Rect clip, bool hasClip)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveSelf)
            return;
        Graphic? graphic = null;
        if (t is RectTransform rt)
        {
            // The UI components register themselves on their rectangle: no component search per node.
            Canvas? c = rt.CanvasHere;
            if (c is not null && !ReferenceEquals(c, unit))
            {
                if (c.OverrideSorting)
                    return;
                canvas = c;
            }
            if (rt.MaskHere is { } m)
            {
                Rect r = m.ScreenRect(root);
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
            }
            if (rt.Graphic is { } g && g.Enabled && !g.IsDestroyed)
                graphic = g;
        }
        if (graphic is not null)
            Visit(graphic, unitIndex, root, canvas, clip, hasClip);
        for (int i = 0; i < t.ChildCount; i++)
            WalkNode(t.GetChild(i), unitIndex, unit, root, canvas, clip, hasClip);
    }

    private void Visit(Graphic g, int unitIndex, Canvas root, Canvas canvas, Rect clip, bool hasClip)
    {
        if (g is Text text && !g.VerticesDirty && text.BuiltFontVersion != FontMetrics.Version)
            text.MarkLayoutStale();
        g.Canvas = canvas;
        bool changed = false;
        if (g.VerticesDirty)
        {
            g.Rebuild();
            changed = true;
        }
        if (g.TransformDirty)
        {
            g.UpdateScreenGeometry(root);
            changed = true;
        }
        if (g.HasClip != hasClip || g.ClipRect != clip)
            changed = true;
        g.HasClip = hasClip;
        g.ClipRect = clip;
        if (changed)
            touched.Add(g);
        if (hasClip && !clip.Overlaps(g.ScreenBounds))
            return;
        g.DrawIndex = order.Count;
        order.Add(g);
        orderUnit.Add(unitIndex);
    }

    // The input step may walk before the frame's own walk: what both rebuilt, and the order the list
    // was last built from, are kept until the list is built, or a graphic rebuilt in the first walk is lost.
    private void BuildDrawList()
    {
        drawListStale = false;
        if (!TryPatchDrawList())
        {
            DrawList.Clear();
            foreach (Graphic g in order)
                DrawList.Add(g);
        }
        touched.Clear();
        previousOrder.Clear();
        previousOrder.AddRange(order);
    }

    /// <summary>When the draw order is the one the list was built from, patches the rebuilt graphics in.</summary>
    private bool TryPatchDrawList()
    {
        if (order.Count != previousOrder.Count || DrawList.GraphicCount == 0)
            return false;
        for (int i = 0; i < order.Count; i++)
        {
            if (!ReferenceEquals(order[i], previousOrder[i]))
                return false;
        }
        DrawList.BeginPatch();
        foreach (Graphic g in touched)
        {
            if (g.ListSlot < 0 && g.MeshIndices.Length == 0)
                continue;
            if (!DrawList.TryPatch(g))
                return false;
        }
        DrawList.MarkPatched();
        return true;
    }

    /// <summary>
    /// Every raycast-target graphic under a screen point, topmost first: later sort units (canvas
    /// sorting layer, then order) above earlier ones, and later in the hierarchy above earlier.
    /// </summary>
    public void RaycastAll(System.Numerics.Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            Graphic g = order[i];
            int u = orderUnit[i];
            if (!unitRaycast[u] || !g.RaycastTarget || g.IsDestroyed || !g.Enabled)
                continue;
            Canvas unit = units[u];
            if (!g.Raycast(screenPoint, unit.EventCamera))
                continue;
            results.Add(new RaycastResult(g.SceneObject, g, unit, screenPoint, results.Count, unit.SortingLayerID, unit.SortingOrder));
        }
    }
}

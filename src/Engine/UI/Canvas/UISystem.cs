namespace Velk.Engine;

/// <summary>
/// The UI's part of the frame, in the draw phase: it applies canvas scalers and fitters, walks the
/// canvases when anything changed since the last walk (once per frame at most), rebuilds dirty
/// graphics and patches or rebuilds the draw list. Its <see cref="UIInputSystem"/> sends pointer
/// events in the input phase against the layout of this walk, which is what the last frame drew.
/// Nothing is drawn here, so all of it runs headless.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<RatioFitter> fitters = new();
    private readonly List<Canvas> units = new();
    private readonly List<Graphic> order = new();
    private readonly List<Graphic> touched = new();
    private readonly List<int> orderUnit = new();
    private readonly List<bool> unitRaycast = new();
    private int seenVersion = -1;
    private int seenFontVersion = -1;
    private int seenLayersVersion = -1;
    private bool orderKept;
    private readonly List<long> unitKeys = new();
    private int drawn;

    internal UISystem(World world)
    {
        this.world = world;
        EventSystem = new EventSystem(this);
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.Layout;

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
        if (UpdateLayout())
            BuildDrawList();
    }

    /// <summary>Brings layout, meshes and draw order up to date; true when it walked. Cheap when nothing changed.</summary>
    private bool UpdateLayout()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c.IsRootCanvas)
                continue;
            CanvasScaler? scaler = c.GetComponent<CanvasScaler>();
            float scale = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(world.Screen.Width, world.Screen.Height) : c.ScaleFactor;
            c.DriveScreenRect(scale);
        }
        for (int i = 0; i < fitters.Count; i++)
            fitters[i].Apply();

        int version = world.UIChanges.Version, fontVersion = world.FontMetrics.Version, layersVersion = world.SortingLayers.Version;
        if (version == seenVersion && fontVersion == seenFontVersion && layersVersion == seenLayersVersion)
            return false;
        Walk();
        seenVersion = world.UIChanges.Version;
        seenFontVersion = fontVersion;
        seenLayersVersion = layersVersion;
        return true;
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
        // The order is written over the last one in place, noting whether it stayed the same.
        int lastCount = order.Count;
        orderKept = SameUnitKeys();
        drawn = 0;
        orderUnit.Clear();
        unitRaycast.Clear();
        for (int u = 0; u < units.Count; u++)
        {
            Canvas unit = units[u];
            GraphicRaycaster? raycaster = unit.GetComponent<GraphicRaycaster>();
            unitRaycast.Add(raycaster is not null && raycaster.Enabled);
            WalkNode(unit.Transform, u, unit, unit.RootCanvas, unit, default, false, GroupAbove(unit.Transform));
        }
        if (drawn != lastCount)
        {
            orderKept = false;
            if (drawn < lastCount)
                order.RemoveRange(drawn, lastCount - drawn);
        }
    }

    /// <summary>
    /// Whether the sort units have the keys the draw list was built with, noting the new ones. A
    /// canvas given another sorting order keeps its graphics' order, but its batches' keys change.
    /// </summary>
    private bool SameUnitKeys()
    {
        bool same = unitKeys.Count == units.Count;
        for (int u = 0; u < units.Count; u++)
        {
            long key = units[u].SortKey;
            if (u < unitKeys.Count)
            {
                same &= unitKeys[u] == key;
                unitKeys[u] = key;
            }
            else
            {
                unitKeys.Add(key);
            }
        }
        if (unitKeys.Count > units.Count)
            unitKeys.RemoveRange(units.Count, unitKeys.Count - units.Count);
        return same;
    }

    /// <summary>What the canvas groups above a node make of it: their alphas multiplied, and whether all of them take pointers.</summary>
    private readonly record struct GroupState(float Alpha, bool Raycasts);

    /// <summary>The groups above a sort unit: a nested canvas that sorts on its own still fades with the window it is in.</summary>
    private static GroupState GroupAbove(Transform t)
    {
        var group = new GroupState(1f, true);
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            if (p is RectTransform { GroupHere: { } cg } && p.SceneObject.ActiveSelf)
                group = new GroupState(group.Alpha * cg.Alpha, group.Raycasts && cg.BlocksRaycasts);
        }
        return group;
    }

    private void WalkNode(Transform t, int unitIndex, Canvas unit, Canvas root, Canvas canvas, Rect clip, bool hasClip, GroupState group)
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
            if (rt.GroupHere is { } cg)
                group = new GroupState(group.Alpha * cg.Alpha, group.Raycasts && cg.BlocksRaycasts);
            if (rt.Graphic is { } g && g.Enabled && !g.IsDestroyed)
                graphic = g;
        }
        if (graphic is not null)
            Visit(graphic, unitIndex, root, canvas, clip, hasClip, group);
        for (int i = 0; i < t.ChildCount; i++)
            WalkNode(t.GetChild(i), unitIndex, unit, root, canvas, clip, hasClip, group);
    }

    private void Visit(Graphic g, int unitIndex, Canvas root, Canvas canvas, Rect clip, bool hasClip, GroupState group)
    {
        if (g is Text text && !g.VerticesDirty && text.BuiltFontVersion != world.FontMetrics.Version)
            text.MarkLayoutStale();
        g.Canvas = canvas;
        // The group's alpha goes into the screen vertices: the mesh stays as built.
        if (g.GroupAlpha != group.Alpha)
        {
            g.GroupAlpha = group.Alpha;
            g.MarkTransformDirty();
        }
        g.GroupRaycasts = group.Raycasts;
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
        g.DrawIndex = drawn;
        if (drawn < order.Count)
        {
            orderKept &= ReferenceEquals(order[drawn], g);
            order[drawn] = g;
        }
        else
        {
            orderKept = false;
            order.Add(g);
        }
        drawn++;
        orderUnit.Add(unitIndex);
    }

    private void BuildDrawList()
    {
        if (!TryPatchDrawList())
        {
            DrawList.Clear();
            for (int i = 0; i < order.Count; i++)
                DrawList.Add(order[i], unitKeys[orderUnit[i]]);
        }
        touched.Clear();
    }

    /// <summary>When the walk kept the draw order the list was built from, patches the rebuilt graphics in.</summary>
    private bool TryPatchDrawList()
    {
        if (!orderKept || DrawList.GraphicCount == 0)
            return false;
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
            if (!unitRaycast[u] || !g.RaycastTarget || !g.GroupRaycasts || g.IsDestroyed || !g.Enabled)
                continue;
            Canvas unit = units[u];
            if (!g.Raycast(screenPoint, unit.EventCamera))
                continue;
            results.Add(new RaycastResult(g.SceneObject, g, unit, screenPoint, results.Count, unit.SortingLayerID, unit.SortingOrder));
        }
    }
}

namespace Velk.Engine;

/// <summary>
/// Step 7 for scene renderers: sorts the enabled sprite and effect renderers by sort key (sorting
/// layer, then order; equal keys keep the order in which they were enabled) and builds the
/// <see cref="SceneDrawList"/>. Runs headless; a window renderer draws the list together with the
/// canvases. Every world has one (<see cref="World.SceneDrawing"/>), between the UI's layout and rendering.
/// </summary>
public sealed class SceneRenderSystem : IFrameSystem
{
    private readonly List<(Renderer Renderer, long Sequence)> renderers = new();
    private long nextSequence;

    internal SceneRenderSystem()
    {
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.SceneDrawList;

    public SceneDrawList DrawList { get; } = new();

    /// <summary>Renderers taking part, in the order of the last build.</summary>
    public int RendererCount => renderers.Count;

    internal void Add(Renderer renderer)
    {
        if (IndexOf(renderer) < 0)
            renderers.Add((renderer, nextSequence++));
    }

    internal void Remove(Renderer renderer)
    {
        int i = IndexOf(renderer);
        if (i >= 0)
            renderers.RemoveAt(i);
    }

    private int IndexOf(Renderer renderer)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (ReferenceEquals(renderers[i].Renderer, renderer))
                return i;
        }
        return -1;
    }

    public void Tick(World world) => Build();

    /// <summary>Sorts and rebuilds the list now (the frame does this in step 7).</summary>
    public void Build()
    {
        SortByKey();
        DrawList.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i].Renderer;
            if (r is ISceneDrawable drawable && r.IsActiveAndEnabled)
                drawable.Draw(DrawList, SceneView.For(r.Transform));
        }
    }

    // Insertion sort on (key, enable order): one pass when nothing changed since the last frame.
    private void SortByKey()
    {
        for (int i = 1; i < renderers.Count; i++)
        {
            (Renderer Renderer, long Sequence) entry = renderers[i];
            long key = entry.Renderer.SortKey;
            int j = i - 1;
            if (!After(renderers[j], key, entry.Sequence))
                continue;
            while (j >= 0 && After(renderers[j], key, entry.Sequence))
            {
                renderers[j + 1] = renderers[j];
                j--;
            }
            renderers[j + 1] = entry;
        }
    }

    private static bool After((Renderer Renderer, long Sequence) e, long key, long sequence)
    {
        long k = e.Renderer.SortKey;
        return k > key || (k == key && e.Sequence > sequence);
    }
}

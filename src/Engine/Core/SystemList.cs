namespace Velk.Engine;

/// <summary>
/// The systems of one phase, by order. It may change while it is being walked: a system added
/// during the walk joins when the walk ends (so it first runs the next time the phase comes), and
/// a removed one is skipped from that moment and leaves the list when the walk ends. Outside a
/// walk both take effect at once. Nothing is allocated per frame.
/// </summary>
internal sealed class SystemList
{
    private readonly List<Entry> entries = new();
    private readonly List<Entry> joining = new();
    private bool walking;
    private bool hasRemoved;

    public void Add(IFrameSystem system, int order)
    {
        if (IndexOf(entries, system) >= 0 || IndexOf(joining, system) >= 0)
            throw new InvalidOperationException($"The system {system.GetType().Name} runs in this world already.");
        var entry = new Entry(system, order);
        if (walking)
            joining.Add(entry);
        else
            Insert(entry);
    }

    public bool Remove(IFrameSystem system)
    {
        int j = IndexOf(joining, system);
        if (j >= 0)
        {
            joining.RemoveAt(j);
            return true;
        }
        int i = IndexOf(entries, system);
        if (i < 0)
            return false;
        if (walking)
        {
            entries[i].Removed = true;
            hasRemoved = true;
        }
        else
        {
            entries.RemoveAt(i);
        }
        return true;
    }

    public T? Find<T>() where T : class
    {
        foreach (Entry e in entries)
        {
            if (!e.Removed && e.System is T t)
                return t;
        }
        foreach (Entry e in joining)
        {
            if (e.System is T t)
                return t;
        }
        return null;
    }

    public void Run(World world)
    {
        walking = true;
        try
        {
            for (int i = 0; i < entries.Count; i++)
            {
                Entry e = entries[i];
                if (!e.Removed)
                    e.System.Tick(world);
            }
        }
        finally
        {
            walking = false;
            if (hasRemoved)
            {
                entries.RemoveAll(static e => e.Removed);
                hasRemoved = false;
            }
            if (joining.Count > 0)
            {
                foreach (Entry e in joining)
                    Insert(e);
                joining.Clear();
            }
        }
    }

    private void Insert(Entry entry)
    {
        int at = entries.Count;
        while (at > 0 && entries[at - 1].Order > entry.Order)
            at--;
        entries.Insert(at, entry);
    }

    private static int IndexOf(List<Entry> list, IFrameSystem system)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Removed && ReferenceEquals(list[i].System, system))
                return i;
        }
        return -1;
    }

    private sealed class Entry(IFrameSystem system, int order)
    {
        public IFrameSystem System { get; } = system;

        public int Order { get; } = order;

        public bool Removed { get; set; }
    }
}

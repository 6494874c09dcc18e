namespace Velk.Engine;

/// <summary>
/// The systems of one phase, by their places; one system per place. It may change while it is being walked: a system added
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

    public void Add(IFrameSystem system, SystemSlot slot)
    {
        if (IndexOf(entries, system) >= 0 || IndexOf(joining, system) >= 0)
            throw new InvalidOperationException($"The system {system.GetType().Name} runs in this world already.");
        Entry? taken = AtRank(entries, slot.Rank) ?? AtRank(joining, slot.Rank);
        if (taken is not null)
            throw new InvalidOperationException(taken.Slot == slot
                ? $"The place {slot.Name} of {system.GetType().Name} is taken by {taken.System.GetType().Name}: one system per place."
                : $"{system.GetType().Name} at {slot} and {taken.System.GetType().Name} at {taken.Slot} would run at the same point: declare one after the other.");
        var entry = new Entry(system, slot);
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
        while (at > 0 && entries[at - 1].Slot.Rank > entry.Slot.Rank)
            at--;
        entries.Insert(at, entry);
    }

    private static Entry? AtRank(List<Entry> list, int rank)
    {
        foreach (Entry e in list)
        {
            if (!e.Removed && e.Slot.Rank == rank)
                return e;
        }
        return null;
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

    private sealed class Entry(IFrameSystem system, SystemSlot slot)
    {
        public IFrameSystem System { get; } = system;

        public SystemSlot Slot { get; } = slot;

        public bool Removed { get; set; }
    }
}

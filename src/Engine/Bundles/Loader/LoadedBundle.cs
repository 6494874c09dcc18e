namespace Velk.Engine;

/// <summary>The loader's record of one bundle: its state, references, pending unload, dependencies and loaded assets.</summary>
internal sealed class LoadedBundle
{
    public LoadedBundle(string name, string address)
    {
        Name = name;
        Address = address;
    }

    public string Name { get; }

    public string Address { get; }

    /// <summary>Set once the file was read and its header checked.</summary>
    public BundleReader? Reader { get; set; }

    public bool IsReady => Reader is not null && !IsGone;

    /// <summary>Unloaded, or failed to load: nothing more comes of it.</summary>
    public bool IsGone { get; set; }

    public int References { get; private set; }

    /// <summary>One more reference: a count at or below 0 becomes 1 (what was dropped before stays dropped).</summary>
    public void TakeReference() => References = References <= 0 ? 1 : References + 1;

    public void DropReferences(int count) => References -= count;

    public bool Pending { get; set; }

    public float PendingTime { get; set; }

    /// <summary>Bundles this one took a reference on, released when it is unloaded.</summary>
    public List<LoadedBundle> Dependencies { get; } = new();

    public Dictionary<(string Name, Type Type), EngineObject> Assets { get; } = new();

    public Dictionary<(string Name, Type Type), List<Action<EngineObject?>>> InFlight { get; } = new();

    private List<Action<bool>>? waiters = new();

    /// <summary>Runs <paramref name="then"/> once the bundle is ready (true) or gone (false); at once if it is settled.</summary>
    public void WhenSettled(Action<bool> then)
    {
        if (waiters is null)
            then(IsReady);
        else
            waiters.Add(then);
    }

    public void Settle()
    {
        List<Action<bool>>? list = waiters;
        waiters = null;
        if (list is null)
            return;
        foreach (Action<bool> w in list)
            w(IsReady);
    }
}

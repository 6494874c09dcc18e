namespace Velk.Engine;

/// <summary>
/// The check of the bundles waiting for a delayed unload: each time <see cref="CheckInterval"/>
/// seconds of (scaled) frame time have gathered, every pending bundle's time drops by the interval.
/// One below 1 without references is unloaded and stops pending; one past minus
/// <see cref="FaultTime"/> that still has references loses one and waits again
/// (<see cref="FaultSub"/>) or stops pending and stays loaded.
/// </summary>
internal sealed class DelayedUnloads
{
    public const float DefaultCheckInterval = 10f;
    public const float DefaultFaultTime = 600f;

    private readonly BundleSet set;
    private readonly List<LoadedBundle> pending = new();
    private double clock;
    private float checkInterval = DefaultCheckInterval;

    public DelayedUnloads(BundleSet set)
    {
        this.set = set;
    }

    /// <summary>Setting it starts a fresh interval.</summary>
    public float CheckInterval
    {
        get => checkInterval;
        set
        {
            checkInterval = value;
            clock = 0;
        }
    }

    public float FaultTime { get; set; } = DefaultFaultTime;

    public bool FaultSub { get; set; } = true;

    public void Advance(float delta)
    {
        clock += delta;
        float interval = checkInterval;
        if (interval <= 0)
        {
            clock = 0;
            Check(delta);
            return;
        }
        while (clock >= interval)
        {
            clock -= interval;
            Check(interval);
        }
    }

    private void Check(float step)
    {
        pending.Clear();
        foreach (LoadedBundle b in set.All)
        {
            if (b.Pending)
                pending.Add(b);
        }
        foreach (LoadedBundle b in pending)
        {
            if (b.IsGone || !b.Pending)
                continue;
            b.PendingTime -= step;
            if (b.PendingTime < 1 && b.References <= 0)
            {
                b.Pending = false;
                set.Drop(b, force: false, error: null);
            }
            else if (b.PendingTime < -FaultTime && b.References > 0)
            {
                if (FaultSub)
                {
                    b.DropReferences(1);
                    b.PendingTime = FaultTime;
                }
                else
                {
                    b.Pending = false;
                }
            }
        }
        pending.Clear();
    }
}

namespace Velk.Engine;

/// <summary>Advances every playing tween of a world (<see cref="World.Tweens"/>) in the systems phase of the frame.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();

    internal TweenSystem()
    {
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.Tweens;

    /// <summary>Tweens alive (playing or paused).</summary>
    public int Count
    {
        get
        {
            // Killed tweens can remain listed until the next sweep, so the list sizes alone would
            // count too many.
            int n = 0;
            foreach (Tween t in tweens) if (t.IsActive) n++;
            foreach (Tween t in added) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => added.Add(tween);

    public void Tick(World world)
    {
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
        float dt = world.Time.DeltaTime, udt = world.Time.UnscaledDeltaTime;
        for (int i = 0; i < tweens.Count; i++)
            tweens[i].Advance(dt, udt);
        // Sweeping after the loop keeps the indexes steady while callbacks kill tweens.
        tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills every tween of a target; returns how many.</summary>
    public int KillOf(object target, bool complete = false)
    {
        int n = 0;
        foreach (List<Tween> list in new[] { tweens, added })
        {
            // Iterates over a copy because completing a tween runs callbacks, which may start
            // tweens and so grow the added list.
            foreach (Tween t in list.ToArray())
            {
                if (t.IsActive && ReferenceEquals(t.Target, target))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }
        return n;
    }
}

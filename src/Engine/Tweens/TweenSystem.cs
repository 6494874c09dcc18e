/*
 * Keeps running tweens in one list and newly started ones in another, which Tick merges before
 * advancing. A tween started by a callback during Tick therefore first moves on the next Tick.
 * Kill only clears flags on the tween; the sweep at the end of Tick drops it from the list.
 */
namespace Velk.Engine;

/// <summary>Advances every playing tween in the systems phase of the frame; added to a world on its first tween.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();

    public static TweenSystem Install(World world)
    {
        TweenSystem? existing = world.FindSystem<TweenSystem>();
        if (existing is not null)
            return existing;
        var system = new TweenSystem();
        world.AddSystem(system);
        return system;
    }

    FramePhase IFrameSystem.Phase => FramePhase.Systems;

    int IFrameSystem.Order => SystemOrder.Tweens;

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

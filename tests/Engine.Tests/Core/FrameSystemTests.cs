/*
 * Checks the order in which a world ticks its frame systems and the rules for adding and removing
 * them. Probes placed relative to the engine's own slots write their name and the frame count into
 * a shared log, and the tests compare that log after stepping the host. The last test checks that
 * the engine's systems exist from the start and that a tween begun during a tick still runs.
 */
using System.Collections;
using System.Numerics;

namespace Velk.Engine.Tests.Core;

public class FrameSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>Writes "name@frame" when ticked, then runs what it was given for that tick.</summary>
    private sealed class Probe(string name, SystemSlot slot, List<string> log) : IFrameSystem
    {
        /// <summary>A probe at a place of its own, right after <paramref name="earlier"/>.</summary>
        public static Probe After(SystemSlot earlier, string name, List<string> log) => new(name, SystemSlot.RunningAfter(earlier, name), log);

        public Action<World>? OnTick { get; set; }

        public SystemSlot Slot => slot;

        public void Tick(World world)
        {
            log.Add($"{name}@{world.Time.FrameCount}");
            OnTick?.Invoke(world);
        }
    }

    /// <summary>
    /// Does nothing itself; it gives a routine a behaviour to run on.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void SystemsRunByPhaseThenPlaceNotByWhenTheyWereAdded()
    {
        var late = Probe.After(SystemOrder.Services, "late", log);
        host.World.AddSystem(Probe.After(SystemOrder.Render, "draw", log));
        // Added before the system it follows, so only its place can put it second.
        host.World.AddSystem(Probe.After(late.Slot, "late-too", log));
        host.World.AddSystem(late);
        host.World.AddSystem(Probe.After(SystemOrder.Routines, "early", log));
        host.World.AddSystem(Probe.After(SystemOrder.WindowEvents, "input", log));

        host.Step();

        // Window events run before the frame count goes up, so "input" still sees 0 while the
        // later phases see 1.
        Assert.Equal(["input@0", "early@1", "late@1", "late-too@1", "draw@1"], log);
    }

    [Fact]
    public void TwoSystemsAtOnePlaceOrRightAfterTheSamePlaceAreRefused()
    {
        var first = Probe.After(SystemOrder.Bundles, "first", log);
        host.World.AddSystem(first);

        // A different object with the same slot is refused, because the place counts and not the
        // system.
        var samePlace = Assert.Throws<InvalidOperationException>(() => host.World.AddSystem(new Probe("again", first.Slot, log)));
        // A new name does not help: two systems right after the same place would have no order
        // between them. The way to add both is to chain them, the second placed after the first
        // one's slot.
        var samePoint = Assert.Throws<InvalidOperationException>(() => host.World.AddSystem(Probe.After(SystemOrder.Bundles, "second", log)));
        // The engine's own places are taken by its systems in every world.
        Assert.Throws<InvalidOperationException>(() => host.World.AddSystem(new Probe("tweens", SystemOrder.Tweens, log)));

        Assert.Contains("one system per place", samePlace.Message);
        Assert.Contains("second (after Bundles)", samePoint.Message);
        Assert.Contains("first (after Bundles)", samePoint.Message);
        host.Step();
        // The refused systems leave no trace; only the first one ticks.
        Assert.Equal(["first@1"], log);
    }

    [Fact]
    public void SystemsAddedOrRemovedInsideATickChangeTheListWhenItsWalkEnds()
    {
        var added = Probe.After(SystemOrder.Routines, "added", log);
        var addedToDraw = Probe.After(SystemOrder.Layout, "added-draw", log);
        var changer = Probe.After(SystemOrder.Tweens, "changer", log);
        var doomed = Probe.After(changer.Slot, "doomed", log);
        changer.OnTick = w =>
        {
            // The callback runs on every tick, and adding the same systems again in frame 2 would
            // throw.
            if (w.Time.FrameCount != 1)
                return;
            w.AddSystem(added);
            w.AddSystem(addedToDraw);
            w.RemoveSystem(doomed);
        };
        host.World.AddSystem(changer);
        host.World.AddSystem(doomed);

        host.StepFrames(2);

        // Added to the running phase: from the next frame. Added to a later phase: this frame.
        // Removed: not ticked again, even later in the same walk.
        Assert.Equal(["changer@1", "added-draw@1", "added@2", "changer@2", "added-draw@2"], log);
    }

    [Fact]
    public void AddingTheSameSystemTwiceOrToAPhaseOfTheWorldsOwnIsRefused()
    {
        var probe = Probe.After(SystemOrder.Routines, "p", log);
        host.World.AddSystem(probe);
        Assert.Throws<InvalidOperationException>(() => host.World.AddSystem(probe));
        // The clock phase belongs to the world, so the phase itself is refused, with another
        // exception type than a place already taken.
        Assert.Throws<ArgumentException>(() => host.World.AddSystem(new Probe("clock", SystemSlot.First(FramePhase.Clock, "clock"), log)));
    }

    [Fact]
    public void EveryEngineSystemIsInAWorldFromItsStartAndATweenStartedInsideAFrameSystemRuns()
    {
        // Nothing adds itself on first use: the systems are there before any tween, canvas or bundle.
        Assert.Same(host.World.Tweens, host.World.FindSystem<TweenSystem>());
        Assert.Same(host.World.Bundles, host.World.FindSystem<BundleLoader>());
        Assert.Same(host.World.UI, host.World.FindSystem<UISystem>());
        Assert.Same(host.World.SceneDrawing, host.World.FindSystem<SceneRenderSystem>());
        SceneObject target = SceneObject.Create<RectTransform>("target");
        var runner = target.AddComponent<Runner>();
        IEnumerator StartTweenInRoutine()
        {
            // Puts off the tween to a later frame, so that it starts from within the routine
            // system's tick, while the world is walking its systems.
            yield return null;
            target.Transform.TweenScale(2f, 0.5f);
        }
        runner.StartRoutine(StartTweenInRoutine());

        // Two frames bring the routine past its yield, so one tween is running; the further second
        // is more than its 0.5 s and leaves the scale at its end value.
        host.StepFrames(2);
        Assert.Equal(1, host.World.Tweens.Count);
        host.StepSeconds(1);
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
    }
}

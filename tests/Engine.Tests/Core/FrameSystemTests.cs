/*
 * Checks the order in which a world ticks its frame systems and what happens when that list
 * changes during a frame. Probe writes its name and the frame count to the shared log, then runs
 * an optional action that can add or remove systems in the middle of a tick. The last test takes
 * the same path through real systems: a coroutine starts a tween and a bundle loader while the
 * frame is running.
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
    private sealed class Probe(string name, FramePhase phase, int order, List<string> log) : IFrameSystem
    {
        public Action<World>? OnTick { get; set; }

        public FramePhase Phase => phase;

        public int Order => order;

        public void Tick(World world)
        {
            log.Add($"{name}@{world.Time.FrameCount}");
            OnTick?.Invoke(world);
        }
    }

    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void SystemsRunByPhaseThenOrderNotByWhenTheyWereAdded()
    {
        host.World.AddSystem(new Probe("draw", FramePhase.Draw, 0, log));
        host.World.AddSystem(new Probe("late", FramePhase.Systems, 500, log));
        host.World.AddSystem(new Probe("early", FramePhase.Systems, -5, log));
        host.World.AddSystem(new Probe("input", FramePhase.Input, 0, log));
        host.World.AddSystem(new Probe("late-too", FramePhase.Systems, 500, log));

        host.Step();

        Assert.Equal(["input@0", "early@1", "late@1", "late-too@1", "draw@1"], log);
    }

    [Fact]
    public void SystemsAddedOrRemovedInsideATickChangeTheListWhenItsWalkEnds()
    {
        // Order 0 sorts ahead of the changer's 10, so once it has joined, it ticks first:
        // "added@2" stands before "changer@2".
        var added = new Probe("added", FramePhase.Systems, 0, log);
        var addedToDraw = new Probe("added-draw", FramePhase.Draw, 0, log);
        // Order 20 places it after the changer in the same walk, so its removal has to take effect
        // before its turn in frame 1.
        var doomed = new Probe("doomed", FramePhase.Systems, 20, log);
        var changer = new Probe("changer", FramePhase.Systems, 10, log);
        changer.OnTick = w =>
        {
            // The change is made in frame 1 only; adding the same probes again in frame 2 would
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
        var probe = new Probe("p", FramePhase.Systems, 0, log);
        host.World.AddSystem(probe);
        Assert.Throws<InvalidOperationException>(() => host.World.AddSystem(probe));
        // This probe is new to the world, so it is the Clock phase that is refused, not a
        // duplicate.
        Assert.Throws<ArgumentException>(() => host.World.AddSystem(new Probe("clock", FramePhase.Clock, 0, log)));
    }

    [Fact]
    public void AFirstTweenAndABundleLoaderStartedInsideAFrameSystemJoinTheFrame()
    {
        SceneObject target = SceneObject.Create<RectTransform>("target");
        var runner = target.AddComponent<Runner>();
        TweenSystem? joining = null, installedAgain = null;
        IEnumerator StartTweenInRoutine()
        {
            // What follows the yield runs when a frame resumes the routine, not inside the
            // StartRoutine call, so the systems below are added in the middle of a frame.
            yield return null;
            target.Transform.TweenScale(2f, 0.5f);
            joining = host.World.FindSystem<TweenSystem>();
            installedAgain = TweenSystem.Install(host.World);
            // Called for its effect alone: it puts a loader into the world, which FindSystem must
            // find afterwards.
            _ = BundleLoader.For(host.World);
        }
        runner.StartRoutine(StartTweenInRoutine());

        host.StepFrames(2);
        // The system that joins when the walk ends is found already: a second install adds none.
        Assert.NotNull(joining);
        Assert.Same(joining, installedAgain);
        Assert.NotNull(host.World.FindSystem<BundleLoader>());
        // One second outlasts the tween's 0.5, so the scale must have reached its end value on all
        // three axes.
        host.StepSeconds(1);
        Assert.Equal(new Vector3(2, 2, 2), target.Transform.LocalScale);
    }
}

/*
 * Checks PathGim by walking a soldier along a fixed path and comparing its position, sprite flip
 * and "Move" animator value over time. The constructor builds the soldier with an animator state
 * for each "Move" value, and Start hands the walker its path before its soldier. Watch steps the
 * host and records the changes in State, so a test can compare both the order of the walk's phases
 * and their times. The host's clock moves only when a test steps it, which makes those times
 * repeatable.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

/// <summary>
/// A walker on the path (0, 0) → (10, 0) → (10, 10), two seconds a pass (one per segment), right-down
/// then right-up, at 20 frames a second.
/// </summary>
public sealed class PathGimTests : IDisposable
{
    private static readonly Vector3[] Path = [Vector3.Zero, new(10, 0, 0), new(10, 10, 0)];

    private readonly HeadlessHost host = new(frameSeconds: 0.05);
    private readonly SceneObject soldier = new("Soldier");
    private readonly SpriteRenderer sprite;
    private readonly Animator animator;
    private readonly PathGim walker;

    public PathGimTests()
    {
        sprite = soldier.AddComponent<SpriteRenderer>();
        animator = soldier.AddComponent<Animator>();
        var sheet = new Texture2D("soldier", 4, 1);
        // One single-frame state for each "Move" value from 0 to 3, so the name of the shown
        // sprite tells which value the animator picked.
        animator.States = Enumerable.Range(0, 4).Select(i => new AnimatorState
        {
            Name = "state" + i,
            Parameter = "Move",
            Value = i,
            Frames = [new Sprite("frame" + i, sheet, new ScreenRect(i, 0, 1, 1), new Vector2(0.5f, 0.5f))],
        }).ToList();
        walker = new SceneObject("Path").AddComponent<PathGim>();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The animation list has one entry for each segment of the path, in walking order.
    /// </summary>
    private void Start(MoveType type)
    {
        walker.SetData(false, Path, 2f, type, [AniType.RightDown, AniType.RightUp]);
        walker.SetAni(soldier.Transform);
    }

    private (AniType Shown, bool Flip, int Move) State => (walker.testType, sprite.FlipX, animator.GetInteger("Move"));

    /// <summary>Steps for <paramref name="seconds"/>, noting each change of the walk and when it came.</summary>
    private List<(double At, AniType Shown, bool Flip, int Move)> Watch(double seconds)
    {
        var seen = new List<(double, AniType, bool, int)>();
        (AniType, bool, int)? last = null;
        double end = host.Clock.Now + seconds;
        // The small margin absorbs rounding in the summed frame times, which could otherwise let
        // one extra frame run.
        while (host.Clock.Now < end - 1e-9)
        {
            host.Step();
            if (last != State)
            {
                last = State;
                seen.Add((host.Clock.Now, State.Shown, State.Flip, State.Move));
            }
        }
        return seen;
    }

    /// <summary>
    /// "Move" is 0 on the way down and 1 on the way up, and the flip picks the side. Reversing a
    /// segment swaps both directions, so RightUp comes back as LeftDown and RightDown as LeftUp.
    /// </summary>
    [Fact]
    public void BackWalksEachSegmentItsWayAndTurnsAtTheEndsForever()
    {
        Start(MoveType.Back);

        List<(double At, AniType Shown, bool Flip, int Move)> seen = Watch(6.2);

        Assert.Equal(
            new[]
            {
                (AniType.RightDown, true, 0), (AniType.RightUp, false, 1), // forwards
                (AniType.LeftDown, false, 0), (AniType.LeftUp, true, 1), // turned: segment 1 then 0 reversed
                (AniType.RightDown, true, 0), (AniType.RightUp, false, 1), (AniType.LeftDown, false, 0), // and again
            },
            seen.Select(s => (s.Shown, s.Flip, s.Move)));
        // The tolerance is just over one 0.05 second frame, since a change is only seen at the end
        // of the frame in which it happens.
        for (int i = 1; i < seen.Count; i++)
            Assert.Equal(i, seen[i].At, 0.06); // a segment a second
        Assert.Equal("frame0", sprite.Sprite!.Name); // the animator shows the clip "Move" chose
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void WaitIdlesAtEachEndForADrawnThreeOrFourSeconds(int seed)
    {
        // The seed is set twice: once to learn the two waits in advance, and again so that the
        // walker draws the same numbers. The upper bound 5 is exclusive, so a wait is 3 or 4
        // seconds.
        RandomSource.InitState(seed);
        int first = RandomSource.Range(3, 5), second = RandomSource.Range(3, 5);
        RandomSource.InitState(seed);
        Start(MoveType.Wait);

        // With both waits at 4 the seventh phase begins at 2 + 4 + 2 + 4 = 12 seconds, so 14
        // always reach it. Shorter waits leave room for further phases, which Take(7) drops.
        List<(double At, AniType Shown, bool Flip, int Move)> seen = Watch(14);

        // Walk, walk, idle at the far end (facing the last segment), walk back, walk back, idle at the start.
        Assert.Equal(
            new[] { (true, 0), (false, 1), (false, 3), (false, 0), (true, 1), (true, 3), (true, 0) },
            seen.Take(7).Select(s => (s.Flip, s.Move)));
        Assert.InRange(first, 3, 4);
        Assert.InRange(second, 3, 4);
        Assert.Equal(first, seen[3].At - seen[2].At, 1);
        Assert.Equal(second, seen[6].At - seen[5].At, 1);
    }

    /// <summary>
    /// The walk ends after 2 seconds and the idle lasts at least 3, so both checks, at 2.5 and 2.9
    /// seconds, fall inside it.
    /// </summary>
    [Fact]
    public void TheWalkerHoldsAtItsEndWhileIdling()
    {
        RandomSource.InitState(3);
        Start(MoveType.Wait);
        host.StepSeconds(2.5);

        Assert.Equal(Path[2], soldier.Transform.LocalPosition);
        host.StepSeconds(0.4);
        Assert.Equal(Path[2], soldier.Transform.LocalPosition);
    }

    [Fact]
    public void Pause0StopsUntilResumeAndATimedPauseWalksOnByItself()
    {
        Start(MoveType.Back);
        host.StepSeconds(0.5);

        walker.Pause(0);
        Vector3 held = soldier.Transform.LocalPosition;
        host.StepSeconds(5);
        Assert.Equal(held, soldier.Transform.LocalPosition);

        walker.Resume();
        host.StepSeconds(0.2);
        // The walker covers 10 units a second, so 0.2 seconds give 2. Any paused time counted as
        // walking would show here as a jump.
        Assert.Equal(held.X + 2, soldier.Transform.LocalPosition.X, 2);
        Assert.Equal((AniType.RightDown, true, 0), State);

        walker.Pause(1.5f);
        held = soldier.Transform.LocalPosition;
        host.StepSeconds(1.4);
        Assert.Equal(held, soldier.Transform.LocalPosition);
        host.StepSeconds(0.3);
        Assert.NotEqual(held, soldier.Transform.LocalPosition);
    }

    /// <summary>
    /// The walk goes on although the walker's object is inactive: the soldier covers 5 more units
    /// in half a second, from the middle of the first segment to its corner.
    /// </summary>
    [Fact]
    public void PauseOnAnInactiveWalkerDoesNothing()
    {
        Start(MoveType.Back);
        host.StepSeconds(0.5);
        walker.SceneObject.SetActive(false);

        walker.Pause(0);
        Vector3 at = soldier.Transform.LocalPosition;
        host.StepSeconds(0.5);

        Assert.Equal(at.X + 5, soldier.Transform.LocalPosition.X, 2);
    }
}

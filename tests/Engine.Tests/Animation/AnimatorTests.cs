/*
 * Drives an animator by hand on a headless host whose frames last 0.05 s, so two steps make one
 * animation frame at 10 frames a second. The sprite's name shows which clip and which frame is up.
 */
namespace Velk.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.05);
    private readonly Texture2D texture = new("sheet", 8, 2);

    public void Dispose() => host.Dispose();

    private Sprite[] Frames(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite(prefix + i, texture, new ScreenRect(i, 0, 1, 1), new(0.5f, 0.5f))).ToArray();

    [Fact]
    public void AnIntegerParameterPicksTheClipAndFramesFollowGameTime()
    {
        var so = new SceneObject("walker");
        SpriteRenderer sprite = so.AddComponent<SpriteRenderer>();
        Animator animator = so.AddComponent<Animator>();
        animator.States =
        [
            new AnimatorState { Name = "walk", Parameter = "Move", Value = 0, Frames = Frames("w", 2), FramesPerSecond = 10 },
            new AnimatorState { Name = "idle", Parameter = "Move", Value = 2, Frames = Frames("i", 3), FramesPerSecond = 10, Loop = false },
        ];
        // Move was never set and reads as 0, which picks the walk state.
        host.Step();
        Assert.Equal("w0", sprite.Sprite!.Name);
        host.StepFrames(2); // 0.1 s at 10 frames a second
        Assert.Equal("w1", sprite.Sprite!.Name);
        // Two walk frames last 0.2 s together, so the clip is back at its first.
        host.StepFrames(2);
        Assert.Equal("w0", sprite.Sprite!.Name);

        animator.SetInteger("Move", 2);
        Assert.Equal(("idle", "i0", 2), (animator.CurrentState!.Name, sprite.Sprite!.Name, animator.GetInteger("Move")));
        host.StepFrames(10);
        Assert.Equal("i2", sprite.Sprite!.Name); // not looping: holds its last frame

        animator.SetInteger("Move", 2);
        Assert.Equal("i2", sprite.Sprite!.Name); // the same state goes on
        // No state has the value 7: the parameter keeps it, but the current state stays.
        animator.SetInteger("Move", 7);
        Assert.Equal(("idle", 7), (animator.CurrentState!.Name, animator.GetInteger("Move")));
    }
}

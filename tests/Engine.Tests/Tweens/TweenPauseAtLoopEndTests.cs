/*
 * Pauses an endless yoyo path from its own loop callback, with 0.3 s frames so that the 1 s loop
 * ends inside a frame.
 */
using System.Numerics;

namespace Velk.Engine.Tests.Tweens;

public sealed class TweenPauseAtLoopEndTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.3);

    public void Dispose() => host.Dispose();

    [Fact]
    public void ATweenPausedByItsLoopCallbackWaitsAtTheEndAndPlaysTheNextLoopWhole()
    {
        var so = new SceneObject("walker");
        PathTween path = so.Transform.TweenLocalPath([Vector3.Zero, new Vector3(10, 0, 0)], 1f);
        path.SetLoops(-1, LoopType.Yoyo).OnStepComplete(path.Pause);

        host.StepFrames(4); // 1.2 s: the first loop ended 0.2 s into the last frame
        Assert.Equal(new Vector3(10, 0, 0), so.Transform.LocalPosition);
        host.StepFrames(3);
        Assert.Equal(new Vector3(10, 0, 0), so.Transform.LocalPosition);

        path.Play();
        host.Step();
        // 0.3 s into the way back gives 10 - 3 = 7; carrying over the 0.2 s left at the pause
        // would give 5.
        Assert.Equal(7, so.Transform.LocalPosition.X, 4);
    }
}

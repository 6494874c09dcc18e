/*
 * Runs a body and the enumerators nested in it as one routine, using an explicit stack whose top
 * is the one being advanced. EngineRoutineRunner.Tick polls ReadyToResume and calls MoveNext when
 * it returns true. MoveNext clears the previous wait, steps the top enumerator and stores the next
 * wait in the fields that ReadyToResume reads. The routine finishes through Stop, whether called
 * from outside, by the body itself, or here after the body ends or throws.
 */
using System.Collections;

namespace Velk.Engine;

/// <summary>
/// A frame-stepped enumerator owned by a behaviour. It yields null (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitFrames"/>, an <see cref="AsyncOperation"/>,
/// a <see cref="CustomYieldInstruction"/> or another enumerator (run to its end first).
/// </summary>
public sealed class EngineRoutine
{
    private readonly Behaviour owner;
    private readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity passes the time test at any clock value, so a wait counted in frames is
    /// held back by resumeFrame alone.
    /// </summary>
    private double resumeAt = double.NegativeInfinity;
    private int resumeFrame;
    private AsyncOperation? waitingFor;
    private CustomYieldInstruction? waitingWhile;

    internal EngineRoutine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        stack.Clear();
        owner.Routines?.Remove(this);
    }

    internal bool ReadyToResume(FrameTime time)
    {
        if (waitingFor is not null)
            return waitingFor.IsDone;
        if (waitingWhile is not null)
            return !waitingWhile.KeepWaiting;
        // Waits are given in float seconds; allow for their rounding against the double clock.
        return time.FrameCount >= resumeFrame && time.TimeAsDouble + 1e-6 >= resumeAt;
    }

    /// <summary>Runs the body to its next wait.</summary>
    internal void MoveNext()
    {
        World world = owner.SceneObject.World;
        waitingFor = null;
        waitingWhile = null;
        resumeAt = double.NegativeInfinity;
        resumeFrame = 0;
        while (!IsFinished && stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Stop();
                return;
            }
            // The body may have stopped its own routine during this step. The stack is then empty,
            // and the Pop below would throw.
            if (IsFinished)
                return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
                case WaitSeconds s:
                    resumeAt = world.Time.TimeAsDouble + s.Seconds;
                    // Even a zero wait gives up a frame: WaitSeconds(0) yielded in frame 10
                    // resumes in frame 11.
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
                case WaitFrames f:
                    resumeFrame = world.Time.FrameCount + f.Frames;
                    return;
                case AsyncOperation op:
                    // An operation that is already done costs no frame; the loop steps the same
                    // enumerator again at once.
                    if (op.IsDone)
                        continue;
                    waitingFor = op;
                    return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting)
                        continue;
                    waitingWhile = c;
                    return;
                case IEnumerator nested:
                    // The parent stays underneath and continues in the same call once the nested
                    // enumerator is popped.
                    stack.Push(nested);
                    continue;
                default:
                    resumeFrame = world.Time.FrameCount + 1;
                    return;
            }
        }
        if (!IsFinished)
            Stop();
    }
}

/*
 * Checks how engine routines advance, stop and fail, using a headless host that moves time on by a
 * fixed 0.1 seconds a step. StartRoutine runs a body up to its first yield, and each host step
 * then resumes it if what it yielded is done. The bodies leave traces, frame marks or tick counts,
 * that the tests compare with the expected frames. A routine belongs to the Behaviour that started
 * it and ends with it.
 */
using System.Collections;
using Velk.Engine;

namespace Velk.Engine.Tests.Routines;

public class EngineRoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1);

    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour
    {
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Wait = true;

        public override bool KeepWaiting => Wait;
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Complete is not open to the test directly, so this lets it choose the frame in which the
        /// operation ends.
        /// </summary>
        public void Finish() => Complete();
    }

    [Fact]
    public void WaitsForFramesSecondsInstructionsAndOperations()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var marks = new List<string>();
        var flag = new Flag();
        var op = new ManualOperation();
        IEnumerator Body()
        {
            marks.Add("start@" + Time.FrameCount);
            yield return null;
            marks.Add("next@" + Time.FrameCount);
            yield return new WaitSeconds(0.3f);
            marks.Add("seconds@" + Time.FrameCount);
            yield return flag;
            marks.Add("flag@" + Time.FrameCount);
            yield return op;
            marks.Add("op@" + Time.FrameCount);
            yield return Nested();
            marks.Add("end@" + Time.FrameCount);
        }
        IEnumerator Nested()
        {
            yield return new WaitFrames(2);
            marks.Add("nested@" + Time.FrameCount);
        }

        EngineRoutine routine = runner.StartRoutine(Body());
        // The first part has run inside StartRoutine, before any step, so its mark carries frame
        // 0.
        Assert.Equal(["start@0"], marks);
        host.Step();
        Assert.Equal("next@1", marks[^1]);
        // 0.3 seconds at 0.1 a frame is three frames, so the wait that began in frame 1 ends in
        // frame 4.
        host.StepFrames(3);
        Assert.Equal("seconds@4", marks[^1]);
        // Frames 5 and 6 pass with the flag still waiting. It is cleared between steps, so frame 7
        // is the first to see it.
        host.StepFrames(2);
        flag.Wait = false;
        host.Step();
        Assert.Equal("flag@7", marks[^1]);
        op.Finish();
        host.Step();
        Assert.Equal("op@8", marks[^1]);
        // Nested starts in frame 8 and waits two frames. The outer body goes on in the same frame
        // in which the nested one ends, so both marks read 10.
        host.StepFrames(2);
        Assert.Equal(["nested@10", "end@10"], marks[^2..]);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void RoutinesStopWithTheirOwnerOrWhenItsObjectIsDeactivated()
    {
        var so = new SceneObject("r");
        var runner = so.AddComponent<Runner>();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        EngineRoutine a = runner.StartRoutine(Forever());
        host.StepFrames(2);
        so.SetActive(false);
        host.StepFrames(2);
        Assert.True(a.IsFinished);
        // One tick comes from StartRoutine and two from the steps before the object was
        // deactivated; the two steps after that add none.
        Assert.Equal(3, ticks);

        so.SetActive(true);
        EngineRoutine b = runner.StartRoutine(Forever());
        EngineObject.Destroy(runner);
        // No step comes between Destroy and this check, so the routine has to end within the
        // Destroy call itself.
        Assert.True(b.IsFinished);
    }

    [Fact]
    public void AnExceptionEndsTheRoutineAndIsLogged()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        var log = new List<LogEntry>();
        EngineLog.Logged += log.Add;
        try
        {
            IEnumerator Body()
            {
                yield return null;
                throw new InvalidOperationException("routine failed");
            }
            EngineRoutine r = runner.StartRoutine(Body());
            // StartRoutine stops at the yield, so the throw happens during this step. Step must
            // return normally, with the exception turned into a log entry.
            host.Step();
            Assert.True(r.IsFinished);
            Assert.Contains(log, e => e.Level == LogLevel.Exception && e.Message.Contains("routine failed"));
        }
        finally
        {
            EngineLog.Logged -= log.Add;
        }
    }
}

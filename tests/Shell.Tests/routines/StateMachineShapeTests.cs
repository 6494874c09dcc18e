/*
 * Runs a hand-written struct machine and a class machine through the CTask<int> builder and
 * expects the same behaviour from both. Each machine waits the given number of frames, one
 * WaitForNextFrame at a time, and returns ten times that count. StructShaped and ClassShaped stand
 * for the compiled async methods: create the builder, start it, hand out its task. State is -1
 * before the first step, 1 while suspended and -2 once a result or exception has been set.
 */
using System.Runtime.CompilerServices;
using Velk.Tasks;

namespace Velk.Shell.Tests.Routines;

/// <summary>
/// Compilers emit state machines as classes in debug builds and as structs in optimised ones. These
/// hand-written machines drive the builder exactly as compiled code does, so both shapes run in
/// either build.
/// </summary>
public class StateMachineShapeTests : RoutineFixture
{
    /// <summary>
    /// Static because the static Await writes to it. It outlives the instance made for each test
    /// case, so every test clears it first.
    /// </summary>
    private static readonly List<string> Log = new();

    private struct StructMachine : IAsyncStateMachine
    {
        public CTask<int> Builder;
        public int State;
        public int Frames;
        private int waited;
        private CTask awaiter;

        public void MoveNext()
        {
            try
            {
                // Entered again after a suspension: GetResult ends the wait, and the frame is
                // counted here because the loop was left before its own increment.
                if (State == 1)
                {
                    awaiter.GetResult();
                    waited++;
                }
                while (waited < Frames)
                {
                    awaiter = RoutineBase.WaitForNextFrame().GetAwaiter();
                    if (!awaiter.IsCompleted)
                    {
                        // Must be set before the call, so that whatever the builder keeps of this
                        // struct already says where to resume.
                        State = 1;
                        Builder.AwaitOnCompleted(ref awaiter, ref this);
                        return;
                    }
                    waited++;
                }
            }
            catch (Exception e)
            {
                State = -2;
                Builder.SetException(e);
                return;
            }
            State = -2;
            Builder.SetResult(waited * 10);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine) => Builder.SetStateMachine(stateMachine);
    }

    private sealed class ClassMachine : IAsyncStateMachine
    {
        public CTask<int> Builder = null!;
        public int State;
        public int Frames;
        private int waited;
        private CTask awaiter = null!;

        public void MoveNext()
        {
            try
            {
                if (State == 1)
                {
                    awaiter.GetResult();
                    waited++;
                }
                while (waited < Frames)
                {
                    awaiter = RoutineBase.WaitForNextFrame().GetAwaiter();
                    if (!awaiter.IsCompleted)
                    {
                        State = 1;
                        // A class cannot pass its own this by reference, so a local holds it; both
                        // refer to the same object and no state is lost.
                        ClassMachine self = this;
                        Builder.AwaitOnCompleted(ref awaiter, ref self);
                        return;
                    }
                    waited++;
                }
            }
            catch (Exception e)
            {
                State = -2;
                Builder.SetException(e);
                return;
            }
            State = -2;
            Builder.SetResult(waited * 10);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }
    }

    private static CTask<int> StructShaped(int frames)
    {
        var machine = new StructMachine { Builder = CTask<int>.Create(), State = -1, Frames = frames };
        machine.Builder.Start(ref machine);
        // The builder is a reference type, so copies of the struct share it and this task is the
        // one the machine completes.
        return machine.Builder.Task;
    }

    private static CTask<int> ClassShaped(int frames)
    {
        var machine = new ClassMachine { Builder = CTask<int>.Create(), State = -1, Frames = frames };
        machine.Builder.Start(ref machine);
        return machine.Builder.Task;
    }

    private static async CTask Await(Func<int, CTask<int>> method, int frames) => Log.Add("result " + await method(frames));

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    public void BothMachineShapesRunSuspendAndFinish(bool structShaped, int frames)
    {
        Log.Clear();
        CTaskHandle handle = Manager.Run(Await(structShaped ? StructShaped : ClassShaped, frames));
        Manager.Flush();
        Frames(frames);
        Assert.True(handle.IsDead);
        Assert.Equal(["result " + frames * 10], Log);
        // The finished tree is counted as idle only after an update. The two machines are that of
        // Await and the hand-written one.
        Manager.Update();
        Assert.Equal("0/2", RoutineBaseReport.StateMachines);
    }

    [Fact]
    public void TaskCreatedWithoutStartRunsNothing()
    {
        Log.Clear();
        CTask<int> task = StructShaped(1);
        // Even though the method called Builder.Start, the body has not run: outside a routine
        // nothing drives the task, so it stays unstarted.
        Assert.Equal(RoutineBase.State.NotStarted, task.state);
        Assert.False(task.IsCompleted);
    }
}

using System.Runtime.CompilerServices;
using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// A routine without a result: the routine that runs an <c>async CTask</c> method (of a class made
/// for that method's state machine, <see cref="MethodTask{TStateMachine}"/>), a wait object, and
/// the awaiter that callers await. Tasks are cold: nothing runs until the task is awaited or run by
/// a <see cref="RoutineManager"/>.
/// </summary>
[AsyncMethodBuilder(typeof(CTaskBuilder))]
public class CTask : RoutineBase
{
    // What a hand-written state machine naming CTask as its builder holds (Create); see HandBuilder.
    private static readonly CTask HandBuilder = new();

    // A timed or conditional wait: the seconds to wait (the end time once it has started), and the
    // condition or the custom yield instruction.
    internal float waitTime;
    internal object? waitTarget;

    /// <summary>A wait object (or a finished task) under the current routine.</summary>
    internal static CTask Rent(bool yield) => Rent<CTask>(PoolIndex<CTask>.Value, yield);

    // The builder protocol by hand. Compiled methods use CTaskBuilder; a state machine written by
    // hand may name CTask itself, whose Create hands out one shared builder: Start rents the
    // method's routine, and the calls the machine makes later come from inside that routine's step,
    // so they act on the routine stepping now.

    public static CTask Create() => HandBuilder;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        HandStarted.Routine = MethodTask<TStateMachine>.Start(ref stateMachine);

    public CTask Task => ReferenceEquals(this, HandBuilder) ? HandStarted.Take<CTask>() : this;

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => BuilderTarget(this).AwaitContinuation(ref awaiter);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => BuilderTarget(this).AwaitContinuation(ref awaiter);

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>Marks the task finished; the step that is running finishes it when the method returns.</summary>
    public void SetResult() => BuilderTarget(this).SetResultFromBuilder();

    /// <summary>The failure stops the whole tree at its root; it never reaches the awaiter.</summary>
    public void SetException(Exception exception) => BuilderTarget(this).SetExceptionFromBuilder(exception);

    private static CTask BuilderTarget(CTask builder) =>
        !ReferenceEquals(builder, HandBuilder) ? builder
        : SteppingStack.Top as CTask ?? throw new InvalidOperationException("A state machine calls its builder from inside its routine's step.");

    internal void SetResultFromBuilder()
    {
        if (!IsStaleBuilderCall)
            state = State.Finished;
    }

    // Awaiter protocol.

    public CTask GetAwaiter()
    {
        Start();
        return this;
    }

    public void GetResult()
    {
    }

    /// <summary>Detaches the task from any parent and makes it belong to <paramref name="manager"/>.</summary>
    public void SetManager(RoutineManager manager, Action<Exception?>? onStop)
    {
        SetParent(null);
        this.manager = manager;
        this.onStop = onStop;
    }

    /// <summary>Wait-all check: steps this wait object once every child has finished.</summary>
    public void StepAll()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].state != State.Finished)
                return;
        }
        Step();
    }

    private protected override void StepAllCheck() => StepAll();

    /// <summary>
    /// The step of a timed or conditional wait, as the step of the asynchronous method that loops on
    /// <see cref="RoutineBase.WaitForNextFrame"/> would run it: the condition is tested with this
    /// wait as the current routine (a failure in it stops the tree), then the wait either finishes
    /// or asks to be stepped again in the next frame.
    /// </summary>
    internal void StepCondition()
    {
        bool first = state == State.NotStarted;
        state = State.Running;
        if (children.Count != 0)
            StopChildren();
        ulong stepId = id;
        bool holds = false;
        RoutineBase? below = SteppingStack.Push(this);
        try
        {
            if (first && waitKind == WaitKind.Seconds)
                waitTime = Time.TimeSinceStart + waitTime;
            holds = waitKind switch
            {
                WaitKind.Seconds => !(Time.TimeSinceStart < waitTime),
                WaitKind.Until => Unsafe.As<Func<bool>>(waitTarget)!(),
                _ => !Unsafe.As<CustomYieldInstruction>(waitTarget)!.KeepWaiting,
            };
        }
        catch (Exception e)
        {
            // As the method's builder would: a step that outlived its use drops the failure.
            if (id == stepId)
                OnException(e);
        }
        finally
        {
            SteppingStack.Pop(below);
        }
        if (id != stepId)
            return;
        if (children.Count != 0)
            children.ReleaseDead();
        if (holds)
        {
            state = State.Finished;
            Finish();
            return;
        }
        RegisterForNextFrame();
    }

    public override void Reset()
    {
        waitTarget = null;
        base.Reset();
    }

    private protected override void Recycle()
    {
        if (GetType() != typeof(CTask))
        {
            // A class of a caller's own: released through its Reset.
            base.Recycle();
            return;
        }
        waitTarget = null;
        ResetRoutine();
        if (!DeferredWhileStepping())
            pools.routines.Release(this, PoolIndex<CTask>.Value);
    }

    private protected override void ReturnToPool()
    {
        if (GetType() == typeof(CTask))
            pools.routines.Release(this, PoolIndex<CTask>.Value);
        else
            base.ReturnToPool();
    }
}

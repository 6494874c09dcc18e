using System.Runtime.CompilerServices;
using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// A routine without a result. It is at once the builder of <c>async CTask</c> methods, the routine
/// that runs them and the awaiter that callers await. Tasks are cold: nothing runs until the task is
/// awaited or run by a <see cref="RoutineManager"/>.
/// </summary>
[AsyncMethodBuilder(typeof(CTask))]
public sealed class CTask : RoutineBase
{
    private static TypedPool<RoutineBase>.ClassSlot poolSlot;

    // A timed or conditional wait: the seconds to wait (the end time once it has started), and the
    // condition or the custom yield instruction.
    internal float waitTime;
    internal object? waitTarget;

    public CTask() => canBeSpare = true;

    // Builder protocol.

    public static CTask Create() => Rent(false);

    /// <summary><see cref="RoutineBase.Get{T}"/> for this class, without the generic pool lookup.</summary>
    internal static CTask Rent(bool yield) => RentUnder(ParentOfNewRoutine(), yield);

    /// <summary><see cref="Rent"/> for a caller that has already checked the current routine.</summary>
    internal static CTask RentUnder(RoutineBase? parent, bool yield)
    {
        CTask? spare = parent?.TakeSpare<CTask>();
        if (spare is not null)
        {
            spare.SetupSpare(yield);
            return spare;
        }
        CTask routine = pool.Get<CTask>(ref poolSlot);
        routine.SetupRented(yield, parent);
        return routine;
    }

    /// <summary>
    /// A wait object for the routine stepping now (running: it counts as started): one of that
    /// routine's own when it runs a method and has one free, a pooled child otherwise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static CTask RentWait(RoutineBase? current, bool running)
    {
        CTask? wait = current is not null && current.RunsStateMachine ? current.TakeOwnWait() : null;
        if (wait is null)
            return RentUnder(current, running);
        wait.state = running ? State.Running : State.NotStarted;
        return wait;
    }

    /// <summary>A running wait object under the current routine (what a resumer's await waits on).</summary>
    internal static CTask RentWait() => RentWait(ParentOfNewRoutine(), running: true);

    /// <summary>An object to become a routine's own wait object: out of the pool, but not counted as handed out.</summary>
    internal static CTask RentForOwner()
    {
        CTask wait = pool.Get<CTask>(ref poolSlot);
        // A wait object never runs a method: a box or own wait objects it kept from such a use go.
        wait.DropKeptBox();
        wait.DropOwnWaits();
        wait.DropSpare();
        pool.CountIn();
        return wait;
    }

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        AttachStateMachine(ref stateMachine);

    public CTask Task => this;

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => AwaitContinuation(ref awaiter);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => AwaitContinuation(ref awaiter);

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>Marks the task finished; the step that is running finishes it when the method returns.</summary>
    public void SetResult()
    {
        if (!IsStaleBuilderCall)
            state = State.Finished;
    }

    /// <summary>The failure stops the whole tree at its root; it never reaches the awaiter.</summary>
    public void SetException(Exception exception)
    {
        if (!IsStaleBuilderCall)
            OnException(exception);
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
        if (!ReferenceEquals(this.manager, manager))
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
        if (HasChildren)
            StopChildren();
        ulong stepId = id;
        bool holds = false;
        SteppingStack.Entry below = SteppingStack.Push(this, stepId);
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
        if (HasChildren)
            ReleaseDeadChildren();
        if (holds)
        {
            state = State.Finished;
            Finish();
            return;
        }
        RoutineManager? owner = manager;
        if (owner is null)
        {
            OnException(new InvalidOperationException(NoManagerForNextFrame));
            return;
        }
        ulong stamp = NewWakeStamp();
        wakeStamp = stamp;
        owner.AddWake(this, stamp);
    }

    /// <summary>
    /// A dead own wait object becomes free, as a dead child is released: it keeps no children, no
    /// continuation and nothing of its condition. (Its id is 0; the rest is set again when it is
    /// handed out.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Free()
    {
        if (HasChildren || IsAwaited)
            Kill(null);
        manager = null;
        waitKind = WaitKind.Plain;
        if (waitTarget is not null)
            waitTarget = null;
    }

    public override void Reset()
    {
        waitTarget = null;
        base.Reset();
    }

    private protected override void ResetAsSpare()
    {
        waitTarget = null;
        ResetKeepingParent();
    }

    private protected override void Recycle()
    {
        LeaveOwnerForPool();
        Reset();
        pool.Release(this, ref poolSlot);
    }
}

using System.Runtime.CompilerServices;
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

    // Builder protocol.

    public static CTask Create() => Rent(false);

    /// <summary><see cref="RoutineBase.Get{T}"/> for this class, without the generic pool lookup.</summary>
    internal static CTask Rent(bool yield) => RentUnder(ParentOfNewRoutine(), yield);

    /// <summary><see cref="Rent"/> for a caller that has already checked the current routine.</summary>
    internal static CTask RentUnder(RoutineBase? parent, bool yield)
    {
        CTask routine = pool.Get<CTask>(ref poolSlot);
        routine.Setup(yield, parent);
        return routine;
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

    private protected override void Recycle()
    {
        Reset();
        pool.Release(this, ref poolSlot);
    }
}

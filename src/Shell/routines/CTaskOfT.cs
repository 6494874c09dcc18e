using System.Reflection;
using System.Runtime.CompilerServices;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>A routine with a result of type <typeparamref name="T"/>; see <see cref="CTask"/>.</summary>
[AsyncMethodBuilder(typeof(CTaskBuilder<>))]
public class CTask<T> : RoutineBase
{
    private static readonly CTask<T> HandBuilder = new();

    internal T result = default!;

    internal static CTask<T> Rent(bool yield) => Rent<CTask<T>>(PoolIndex<CTask<T>>.Value, yield);

    // The builder protocol by hand (see CTask).

    public static CTask<T> Create() => HandBuilder;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        HandStarted.Routine = MethodTask<T, TStateMachine>.Start(ref stateMachine);

    public CTask<T> Task => ReferenceEquals(this, HandBuilder) ? HandStarted.Take<CTask<T>>() : this;

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => BuilderTarget(this).AwaitContinuation(ref awaiter);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => BuilderTarget(this).AwaitContinuation(ref awaiter);

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public void SetResult(T result) => BuilderTarget(this).SetResultFromBuilder(result);

    public void SetException(Exception exception) => BuilderTarget(this).SetExceptionFromBuilder(exception);

    private static CTask<T> BuilderTarget(CTask<T> builder) =>
        !ReferenceEquals(builder, HandBuilder) ? builder
        : SteppingStack.Top as CTask<T> ?? throw new InvalidOperationException("A state machine calls its builder from inside its routine's step.");

    internal void SetResultFromBuilder(T value)
    {
        if (!IsStaleBuilderCall)
            SetResultCore(value);
    }

    internal void SetResultCore(T value)
    {
        result = value;
        state = State.Finished;
    }

    // Awaiter protocol.

    public CTask<T> GetAwaiter()
    {
        Start();
        return this;
    }

    /// <summary>The result; read it in the step in which the task finished, before it is pooled.</summary>
    public T GetResult() => result;

    /// <summary>
    /// Wait-all check of the task that <c>WaitForAll&lt;E&gt;</c> returns (T is E[]): once every child
    /// has finished, the result is their results in child order and the wait object steps.
    /// </summary>
    public void StepAll()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].state != State.Finished)
                return;
        }
        Func<RoutineList, T> collect = ResultArray.Collect
            ?? throw new InvalidOperationException($"StepAll needs an array result type, not {typeof(T)}.");
        SetResultCore(collect(list));
        Step();
    }

    /// <summary>Wait-any completion: the result of the first finished child in child order, then a step.</summary>
    public void StepAny()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is CTask<T> child && child.state == State.Finished)
            {
                SetResultCore(child.result);
                break;
            }
        }
        Step();
    }

    public override void Reset()
    {
        result = default!;
        base.Reset();
    }

    private protected override void StepAllCheck() => StepAll();

    private protected override void StepAnyCheck() => StepAny();

    private protected override void Recycle()
    {
        if (GetType() != typeof(CTask<T>))
        {
            // A class of a caller's own: released through its Reset.
            base.Recycle();
            return;
        }
        result = default!;
        ResetRoutine();
        if (!DeferredWhileStepping())
            pools.routines.Release(this, PoolIndex<CTask<T>>.Value);
    }

    private protected override void ReturnToPool()
    {
        if (GetType() == typeof(CTask<T>))
            pools.routines.Release(this, PoolIndex<CTask<T>>.Value);
        else
            base.ReturnToPool();
    }

    /// <summary>Builds the E[] result of a wait-all from children that are CTask&lt;E&gt;, when T is E[].</summary>
    private static class ResultArray
    {
        public static readonly Func<RoutineList, T>? Collect = Create();

        private static Func<RoutineList, T>? Create()
        {
            if (!typeof(T).IsArray || typeof(T).GetArrayRank() != 1)
                return null;
            MethodInfo method = typeof(RoutineBase).GetMethod(nameof(CollectResults), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(typeof(T).GetElementType()!);
            return method.CreateDelegate<Func<RoutineList, T>>();
        }
    }
}

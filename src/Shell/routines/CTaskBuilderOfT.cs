using System.Runtime.CompilerServices;

namespace Velk.Tasks;

/// <summary>The builder of <c>async CTask&lt;T&gt;</c> methods; see <see cref="CTaskBuilder"/>.</summary>
public struct CTaskBuilder<T>
{
    private CTask<T>? task;

    public static CTaskBuilder<T> Create() => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        MethodTask<T, TStateMachine> routine = MethodTask<T, TStateMachine>.Rent();
        task = routine;
        routine.machine = stateMachine;
    }

    public readonly CTask<T> Task => task!;

    public readonly void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => task!.AwaitContinuation(ref awaiter);

    public readonly void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => task!.AwaitContinuation(ref awaiter);

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public readonly void SetResult(T result) => task!.SetResultFromBuilder(result);

    public readonly void SetException(Exception exception) => task!.SetExceptionFromBuilder(exception);
}

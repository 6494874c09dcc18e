using System.Runtime.CompilerServices;

namespace Velk.Tasks;

/// <summary>
/// The builder of <c>async CTask</c> methods. <see cref="Start"/> rents the routine of the
/// method's own kind and moves the state machine into it; every later call goes straight to that
/// routine.
/// </summary>
public struct CTaskBuilder
{
    private CTask? task;

    public static CTaskBuilder Create() => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        MethodTask<TStateMachine> routine = MethodTask<TStateMachine>.Rent();
        // This builder lives inside the machine: set it first, so the copy moved into the routine
        // carries it.
        task = routine;
        routine.machine = stateMachine;
    }

    public readonly CTask Task => task!;

    public readonly void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => task!.AwaitContinuation(ref awaiter);

    public readonly void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => task!.AwaitContinuation(ref awaiter);

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public readonly void SetResult() => task!.SetResultFromBuilder();

    public readonly void SetException(Exception exception) => task!.SetExceptionFromBuilder(exception);
}

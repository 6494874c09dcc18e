using System.Runtime.CompilerServices;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// The routine of one kind of <c>async CTask</c> method: it carries that method's state machine (a
/// struct in optimised builds, a reference to the machine object otherwise) and runs it in place,
/// so the method's state between steps lives in the routine, and a routine rented for the same
/// method again comes with room for it.
/// </summary>
internal sealed class MethodTask<TStateMachine> : CTask, IMethodRoutine where TStateMachine : IAsyncStateMachine
{
    internal TStateMachine machine = default!;

    public MethodTask() => runsMethod = true;

    /// <summary>Rents the routine of a method about to run, under the current routine, and moves the machine in.</summary>
    internal static MethodTask<TStateMachine> Start(ref TStateMachine stateMachine)
    {
        MethodTask<TStateMachine> routine = Rent();
        routine.machine = stateMachine;
        return routine;
    }

    /// <summary>Rents the routine without a machine yet (the builder sets itself up before the machine is copied in).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static MethodTask<TStateMachine> Rent() => Rent<MethodTask<TStateMachine>>(PoolIndex<MethodTask<TStateMachine>>.Value, false);

    private protected override void MoveNext() => machine.MoveNext();

    private protected override void Recycle()
    {
        ResetRoutine();
        state = State.NotStarted;
        if (DeferredWhileStepping())
            return;
        // Nothing of the method stays alive in an idle routine.
        machine = default!;
        pools.routines.Release(this, PoolIndex<MethodTask<TStateMachine>>.Value);
    }

    public override void Reset()
    {
        base.Reset();
        state = State.NotStarted;
        if (!IsStepping)
            machine = default!;
    }

    private protected override void DropMachine() => machine = default!;

    private protected override void ReturnToPool() => pools.routines.Release(this, PoolIndex<MethodTask<TStateMachine>>.Value);
}

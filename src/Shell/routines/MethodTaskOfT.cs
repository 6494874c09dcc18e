/*
 * Runs an async method out of a pooled task object that stores the method's state machine in its
 * own field. Start rents an object and copies the machine in, and each MoveNext then advances that
 * stored copy. When the use ends, the machine is cleared and the object returns to the pool under
 * the index for its closed type.
 */
using System.Runtime.CompilerServices;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>The routine of one kind of <c>async CTask&lt;T&gt;</c> method; see <see cref="MethodTask{TStateMachine}"/>.</summary>
internal sealed class MethodTask<T, TStateMachine> : CTask<T>, IMethodRoutine where TStateMachine : IAsyncStateMachine
{
    internal TStateMachine machine = default!;

    public MethodTask() => runsMethod = true;

    internal static MethodTask<T, TStateMachine> Start(ref TStateMachine stateMachine)
    {
        MethodTask<T, TStateMachine> routine = Rent();
        routine.machine = stateMachine;
        return routine;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static MethodTask<T, TStateMachine> Rent() => Rent<MethodTask<T, TStateMachine>>(PoolIndex<MethodTask<T, TStateMachine>>.Value, false);

    private protected override void MoveNext() => machine.MoveNext();

    private protected override void Recycle()
    {
        result = default!;
        ResetRoutine();
        state = State.NotStarted;
        // On true, the machine must stay: clearing it here would wipe the locals of a method still
        // running in that field.
        if (DeferredWhileStepping())
            return;
        // Nothing of the method stays alive in an idle routine.
        machine = default!;
        pools.routines.Release(this, PoolIndex<MethodTask<T, TStateMachine>>.Value);
    }

    public override void Reset()
    {
        base.Reset();
        state = State.NotStarted;
        // During a step the machine is still executing in place, so only an idle one is cleared.
        if (!IsStepping)
            machine = default!;
    }

    private protected override void DropMachine() => machine = default!;

    private protected override void ReturnToPool() => pools.routines.Release(this, PoolIndex<MethodTask<T, TStateMachine>>.Value);
}

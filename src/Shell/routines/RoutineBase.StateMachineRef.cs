using System.Runtime.CompilerServices;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

public abstract partial class RoutineBase
{
    // The state-machine box this object keeps from one use to the next, so a routine reused for the
    // same method takes no box from the pool; boxInUse says whether the current use runs it (a wait
    // object's use does not). While the object is idle in the pool its box counts as an idle box.
    private StateMachineRefBase? box;
    private bool boxInUse;

    /// <summary>The box of the method this routine runs; null for a routine that only waits.</summary>
    internal IStateMachineRef? stateMachine => boxInUse ? box : null;

    /// <summary>This use runs an asynchronous method (it has a state machine).</summary>
    internal bool RunsStateMachine => boxInUse;

    /// <summary>A pooled box holding an asynchronous method's state machine.</summary>
    internal interface IStateMachineRef
    {
        void MoveNext();
    }

    /// <summary>What every box shares: how deep its step is running, and a release deferred until it returns.</summary>
    internal abstract class StateMachineRefBase : IStateMachineRef
    {
        internal int runDepth;
        internal bool releasePending;

        // The routine that runs this box, and whether the box still holds its method's machine
        // (the machine is dropped when the method ends, so an idle box keeps nothing alive).
        internal RoutineBase? owner;
        internal bool holdsMachine;

        public abstract void MoveNext();

        /// <summary>Drops the method's arguments and locals.</summary>
        internal abstract void Clear();

        /// <summary>Clears the box and pushes it on its class's stack; <paramref name="counted"/>: it was in use.</summary>
        internal abstract void ReturnToPool(bool counted);
    }

    /// <summary>
    /// A copy of the state machine (a struct in optimised builds, a reference to the machine object
    /// otherwise); its step runs in place, so the method's state between steps lives here.
    /// </summary>
    internal sealed class StateMachineRef<T> : StateMachineRefBase where T : IAsyncStateMachine
    {
        internal static TypedPool<StateMachineRefBase>.ClassSlot poolSlot;

        public T value = default!;

        public override void MoveNext()
        {
            value.MoveNext();
            // The method has ended: nothing reads the machine again.
            if (owner!.state == State.Finished)
            {
                value = default!;
                holdsMachine = false;
            }
        }

        internal override void Clear()
        {
            value = default!;
            holdsMachine = false;
        }

        internal override void ReturnToPool(bool counted)
        {
            value = default!;
            holdsMachine = false;
            owner = null;
            if (counted)
                stateMachinePool.Release(this, ref poolSlot);
            else
                stateMachinePool.Push(this, ref poolSlot);
        }
    }

    /// <summary>Boxes an asynchronous method's state machine; the method runs when the routine starts.</summary>
    private protected void AttachStateMachine<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (box is StateMachineRef<TStateMachine> kept && !boxInUse)
        {
            kept.value = stateMachine;
            kept.holdsMachine = true;
            boxInUse = true;
            stateMachinePool.CountOut();
            return;
        }
        AttachOtherBox(ref stateMachine);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AttachOtherBox<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (boxInUse)
            PutStateMachineAway();
        // A box kept from another method goes back to its own stack.
        box?.ReturnToPool(counted: false);
        StateMachineRef<TStateMachine> fresh =
            stateMachinePool.Get<StateMachineRef<TStateMachine>>(ref StateMachineRef<TStateMachine>.poolSlot);
        fresh.value = stateMachine;
        fresh.holdsMachine = true;
        fresh.owner = this;
        box = fresh;
        boxInUse = true;
    }

    /// <summary>The use that ran the box has ended; the box stays with this object for its next use.</summary>
    private void PutStateMachineAway()
    {
        boxInUse = false;
        StateMachineRefBase kept = box!;
        if (kept.runDepth > 0)
        {
            // Reset away during its own step: the state machine is still writing into the box, so
            // it goes back to the pool only when that step returns, and this object takes another.
            box = null;
            kept.releasePending = true;
            return;
        }
        if (kept.holdsMachine)
            kept.Clear();
        stateMachinePool.CountIn();
    }

    /// <summary>Gives a kept box (not in use) back to its stack.</summary>
    private protected void DropKeptBox()
    {
        if (box is null || boxInUse)
            return;
        box.ReturnToPool(counted: false);
        box = null;
    }

}

using System.Runtime.CompilerServices;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

public abstract partial class RoutineBase
{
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

        public abstract void MoveNext();

        internal abstract void ReturnToPool();
    }

    /// <summary>
    /// A copy of the state machine (a struct in optimised builds, a reference to the machine object
    /// otherwise); its step runs in place, so the method's state between steps lives here.
    /// </summary>
    internal sealed class StateMachineRef<T> : StateMachineRefBase where T : IAsyncStateMachine
    {
        internal static TypedPool<StateMachineRefBase>.ClassSlot poolSlot;

        public T value = default!;

        public override void MoveNext() => value.MoveNext();

        internal override void ReturnToPool()
        {
            // Drop the method's arguments and locals so an idle box keeps nothing alive.
            value = default!;
            stateMachinePool.Release(this, ref poolSlot);
        }
    }
}

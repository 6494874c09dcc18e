using System.Runtime.CompilerServices;
using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// An awaitable unit of work stepped synchronously on the main thread: the routine of one
/// asynchronous method (with a state machine) or a wait object (without). Routines form a tree: a
/// routine created during another's step is its child and lives at most until that parent's next
/// step or stop. Every use of a pooled object gets a fresh id, so stale references can tell.
/// </summary>
public abstract partial class RoutineBase : INotifyCompletion
{
    public enum State
    {
        NotStarted = 0,
        Running = 1,
        Finished = 2,
    }

    internal ulong id;
    internal State state;
    internal StateMachineRefBase? stateMachine;
    internal RoutineManager? manager;
    internal RoutineBase? parent;
    internal RoutineList children;
    internal Action? onFinish;
    internal Action<Exception?>? onStop;

    // What runs when this routine finishes. A routine awaiting it (or a wait-all/any check) is kept
    // as the routine and the id of its use at that moment, not as a delegate: an await costs no
    // allocation, and a finish that comes after that routine was stopped (or reused) steps nothing.
    // onFinish holds only continuations handed in from outside through OnCompleted.
    private RoutineBase? onFinishOwner;
    private ulong onFinishOwnerId;
    private Continuation onFinishKind;

    // The manager whose roots list holds this object, set by Run: a root that stops tells it, so the
    // per-frame root scan can be skipped in frames in which no root ended.
    internal RoutineManager? rootOf;

    internal static readonly TypedPool<StateMachineRefBase> stateMachinePool = new();
    internal static readonly TypedPool<RoutineBase> pool = new();
    internal static readonly TypedPool<IResumerBase> resumerPool = new();
    private static readonly SteppingStack steppingStack = new();
    private static ulong nextId = 1;

    /// <summary>Read by nothing; kept for callers that switch it.</summary>
    public static bool TracingEnabled { get; set; }

    public ulong Id => id;

    public bool IsDead => id == 0;

    public bool IsCompleted => state == State.Finished;

    /// <summary>The routine whose step is running (innermost), or null outside any step.</summary>
    public static RoutineBase? Current => steppingStack.Top;

    /// <summary>Takes a routine from the pool and sets it up under the current routine.</summary>
    public static T Get<T>(bool yield) where T : RoutineBase, new()
    {
        RoutineBase? parent = ParentOfNewRoutine();
        T routine = pool.Get<T>();
        routine.Setup(yield, parent);
        return routine;
    }

    /// <summary>The current routine, which a routine created now becomes a child of.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static RoutineBase? ParentOfNewRoutine()
    {
        RoutineBase? parent = steppingStack.Top;
        if (parent is not null && steppingStack.TopIsDead)
            throw new InvalidOperationException("Routine is dead!");
        return parent;
    }

    public void Setup(bool yield, RoutineBase? parent)
    {
        // The continuation fields are already clear: a new object starts so, and Reset (through
        // Stop) clears them before an object goes back to the pool.
        id = nextId++;
        SetParent(parent);
        state = yield ? State.Running : State.NotStarted;
    }

    public void SetParent(RoutineBase? newParent)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            manager = newParent.manager;
            newParent.children.Add(this);
        }
        else
        {
            manager = null;
        }
    }

    /// <summary>Runs the first step unless the routine has started already.</summary>
    public void Start()
    {
        if (manager is null)
            throw new InvalidOperationException("Routine is not associated with a manager!");
        if (state != State.NotStarted)
            return;
        // A step that goes on after its routine was stopped must not start anything: the task it
        // holds may already serve someone else.
        if (steppingStack.TopIsDead)
            throw new InvalidOperationException("Routine is dead!");
        Step();
    }

    /// <summary>
    /// Runs one step: a wait object finishes at once; an asynchronous method runs from where it
    /// stopped to its next await on something unfinished, or to its end.
    /// </summary>
    public void Step()
    {
        if (id == 0)
            return;
        if (state == State.NotStarted)
            state = State.Running;

        StateMachineRefBase? box = stateMachine;
        if (box is null)
        {
            ReleaseChildren();
            state = State.Finished;
            Finish();
            return;
        }

        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
        {
            RoutineBase child = list[i];
            if (!child.IsFullyStopped)
                child.Stop(null);
        }

        ulong stepId = id;
        SteppingStack.Entry below = steppingStack.Push(this, stepId);
        box.runDepth++;
        try
        {
            box.MoveNext();
        }
        finally
        {
            steppingStack.Pop(below);
            // A box reset away during its own step goes back to the pool only now that the step
            // has returned: the state machine was still writing into it.
            if (--box.runDepth == 0 && box.releasePending)
            {
                box.releasePending = false;
                box.ReturnToPool();
            }
        }

        if (id != stepId)
            return;

        list.ReleaseDead();

        if (state != State.Finished)
            return;
        Finish();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Finish()
    {
        Continuation kind = onFinishKind;
        Action? action = onFinish;
        RoutineBase? owner = onFinishOwner;
        ulong ownerId = onFinishOwnerId;
        Stop(null);
        switch (kind)
        {
            case Continuation.Action:
                action!();
                break;
            case Continuation.Step when owner!.id == ownerId:
                owner.Step();
                break;
            case Continuation.StepAll when owner!.id == ownerId:
                owner.StepAllCheck();
                break;
            case Continuation.StepAny when owner!.id == ownerId:
                owner.StepAnyCheck();
                break;
        }
    }

    public void Stop() => Stop(null);

    private bool IsFullyStopped
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => id == 0 && children.Count == 0 && onFinishKind == Continuation.None && onStop is null;
    }

    /// <summary>Kills this routine and its subtree; the stop handler learns of it, an awaiter does not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Stop(Exception? exception)
    {
        // Stopping a routine that is already fully stopped changes nothing: the common case of a
        // finished routine stopped again when it is reset for the pool. Checked inline, so that
        // case costs no call.
        if (!IsFullyStopped)
            Kill(exception);
    }

    private void Kill(Exception? exception)
    {
        id = 0;
        rootOf?.RootStopped();
        ReleaseChildren();
        onFinish = null;
        onFinishOwner = null;
        onFinishKind = Continuation.None;
        Action<Exception?>? handler = onStop;
        if (handler is not null)
        {
            // Cleared first, so a handler that stops this routine again is not called twice.
            onStop = null;
            // The handler runs outside any step: a failure stops the tree from inside the failing
            // routine's own (now dead) step, and a handler that starts new routines (a retry, say)
            // must not make them children of that dead step.
            SteppingStack.Entry below = steppingStack.PushNone();
            try
            {
                handler(exception);
            }
            finally
            {
                steppingStack.Pop(below);
            }
        }
    }

    /// <summary>Stops the root of this routine's tree with <paramref name="exception"/>.</summary>
    public void OnException(Exception exception)
    {
        RoutineBase top = this;
        while (top.parent is not null)
            top = top.parent;
        top.Stop(exception);
    }

    public virtual void OnCompleted(Action continuation)
    {
        onFinish = continuation;
        onFinishOwner = null;
        onFinishKind = Continuation.Action;
    }

    /// <summary>When this routine finishes, <paramref name="kind"/> runs on <paramref name="owner"/> if that use is still current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ContinueWith(RoutineBase owner, ulong ownerId, Continuation kind)
    {
        onFinish = null;
        onFinishOwner = owner;
        onFinishOwnerId = ownerId;
        onFinishKind = kind;
    }

    /// <summary>The wait-all check of a wait object (<c>StepAll</c>); only wait objects override it.</summary>
    private protected virtual void StepAllCheck() => Step();

    /// <summary>The wait-any completion of a wait object (<c>StepAny</c> for typed ones).</summary>
    private protected virtual void StepAnyCheck() => Step();

    /// <summary>Makes the object ready for the pool.</summary>
    public virtual void Reset()
    {
        Stop(null);
        state = State.NotStarted;
        StateMachineRefBase? box = stateMachine;
        if (box is not null)
        {
            stateMachine = null;
            if (box.runDepth > 0)
                box.releasePending = true;
            else
                box.ReturnToPool();
        }
        manager = null;
        parent = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReleaseChildren()
    {
        if (children.Count != 0)
            ReleaseEveryChild();
    }

    private void ReleaseEveryChild()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
            Release(list[i]);
        list.Clear();
    }

    public static void Release(RoutineBase routine) => routine.Recycle();

    /// <summary>
    /// <see cref="Reset"/>, then back to <see cref="pool"/>: one virtual call, in which the sealed
    /// task classes call their Reset directly and skip the pool's type lookup.
    /// </summary>
    private protected virtual void Recycle()
    {
        Reset();
        pool.Release(this);
    }

    public static void ClearPools()
    {
        stateMachinePool.Clear();
        pool.Clear();
        resumerPool.Clear();
    }

    /// <summary>Writes the pool statistics to the engine log.</summary>
    public static void Report()
    {
        EngineLog.InfoFormat("stateMachinePool = {0}", stateMachinePool.Report());
        EngineLog.InfoFormat("pool = {0}", pool.Report());
        EngineLog.InfoFormat("resumerPool = {0}", resumerPool.Report());
    }

    public void Trace(int frame)
    {
    }

    /// <summary>Boxes an asynchronous method's state machine; the method runs when the routine starts.</summary>
    private protected void AttachStateMachine<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        StateMachineRef<TStateMachine> box = stateMachinePool.Get<StateMachineRef<TStateMachine>>(ref StateMachineRef<TStateMachine>.poolSlot);
        box.value = stateMachine;
        this.stateMachine = box;
    }

    /// <summary>The builder's await: hands <paramref name="awaiter"/> the continuation of this routine.</summary>
    private protected void AwaitContinuation<TAwaiter>(ref TAwaiter awaiter) where TAwaiter : INotifyCompletion
    {
        if (steppingStack.IsStaleStepOf(this))
            return;
        if (default(TAwaiter) == null && awaiter is RoutineBase routine)
        {
            // The awaited routine steps this one when it finishes: no delegate, no allocation.
            routine.ContinueWith(this, id, Continuation.Step);
            return;
        }
        // Not a routine: nothing stops the awaiter's callback when this routine stops, so the
        // callback checks that the use it was made for is still the current one.
        awaiter.OnCompleted(new GuardedStep(this, id).Invoke);
    }

    /// <summary>True when a builder call comes from a step that outlived its routine's use.</summary>
    private protected bool IsStaleBuilderCall => steppingStack.IsStaleStepOf(this);

    /// <summary>Marks the routine finished without the builder's stale-step check.</summary>
    internal void MarkFinished() => state = State.Finished;

    /// <summary>Fresh pools (counts too) and no stepping routine: for tests and benchmarks.</summary>
    internal static void ResetForTests()
    {
        steppingStack.Clear();
        stateMachinePool.ResetForTests();
        pool.ResetForTests();
        resumerPool.ResetForTests();
        TracingEnabled = false;
    }

    /// <summary>What a finishing routine does for the one that waits on it.</summary>
    internal enum Continuation : byte
    {
        None,
        Action,
        Step,
        StepAll,
        StepAny,
    }

    private sealed class GuardedStep(RoutineBase routine, ulong id)
    {
        public void Invoke()
        {
            if (routine.id == id)
                routine.Step();
        }
    }
}

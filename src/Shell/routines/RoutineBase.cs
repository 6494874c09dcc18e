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
    internal RoutineManager? manager;
    internal RoutineBase? parent;
    internal RoutineList children;

    // The stop handler (onStop) and the manager whose roots list holds this object (rootOf, set by
    // Run: a root that stops tells it, so the per-frame root scan can be skipped in frames in which
    // no root ended). Each is kept with a flag that says whether it is set: a root run again with
    // the same handler by the same manager, as pooled roots mostly are, stores no reference.
    private Action<Exception?>? stopHandler;
    private RoutineManager? rootManager;
    private bool hasStopHandler;
    private bool isRoot;

    internal Action<Exception?>? onStop
    {
        get => hasStopHandler ? stopHandler : null;
        set
        {
            if (!ReferenceEquals(stopHandler, value))
                stopHandler = value;
            hasStopHandler = value is not null;
        }
    }

    internal RoutineManager? rootOf
    {
        get => isRoot ? rootManager : null;
        set
        {
            if (!ReferenceEquals(rootManager, value))
                rootManager = value;
            isRoot = value is not null;
        }
    }

    // What runs when this routine finishes. A routine awaiting it (or a wait-all/any check) is kept
    // as the routine and the id of its use at that moment, not as a delegate: an await costs no
    // allocation, and a finish that comes after that routine was stopped (or reused) steps nothing.
    // Only continuations handed in from outside through OnCompleted are actions.
    private object? continuation;
    private ulong continuationId;
    private Continuation continuationKind;

    // The use of this object that the continuation was handed to. A continuation handed to a dead or
    // pooled object must never run for a later use of it, with that use's result.
    private ulong continuationFor;

    internal static readonly TypedPool<StateMachineRefBase> stateMachinePool = new() { idleOutside = BoxesKeptByIdleRoutines };
    internal static readonly TypedPool<RoutineBase> pool = new() { liveOutside = () => liveOwnWaits, idleOutside = () => allOwnWaits - liveOwnWaits + spareCount };
    internal static readonly TypedPool<IResumerBase> resumerPool = new();
    private static ulong nextId = 1;

    /// <summary>Read by nothing; kept for callers that switch it.</summary>
    public static bool TracingEnabled { get; set; }

    public ulong Id => id;

    public bool IsDead => id == 0;

    public bool IsCompleted => state == State.Finished;

    /// <summary>The routine whose step is running (innermost), or null outside any step.</summary>
    public static RoutineBase? Current => SteppingStack.Top;

    /// <summary>Takes a routine from the pool and sets it up under the current routine.</summary>
    public static T Get<T>(bool yield) where T : RoutineBase, new()
    {
        RoutineBase? parent = ParentOfNewRoutine();
        T? spare = parent?.TakeSpare<T>();
        if (spare is not null)
        {
            spare.SetupSpare(yield);
            return spare;
        }
        T routine = pool.Get<T>();
        routine.SetupRented(yield, parent);
        return routine;
    }

    /// <summary>The current routine, which a routine created now becomes a child of.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static RoutineBase? ParentOfNewRoutine()
    {
        RoutineBase? parent = SteppingStack.Top;
        if (parent is not null && SteppingStack.TopIsDead)
            ThrowDead();
        return parent;
    }

    public void Setup(bool yield, RoutineBase? parent)
    {
        // The continuation fields are already clear: a new object starts so, and Reset (through
        // Stop) clears them before an object goes back to the pool.
        id = nextId++;
        SetParent(parent);
        if (parent is null)
            manager = null;
        state = yield ? State.Running : State.NotStarted;
    }

    /// <summary>
    /// <see cref="Setup"/> of an object just taken from the pool (no parent, in no list, no own
    /// wait object of anyone). It keeps the manager of its last use when it is the same again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetupRented(bool yield, RoutineBase? parent)
    {
        id = nextId++;
        RoutineManager? newManager = null;
        if (parent is not null)
        {
            this.parent = parent;
            newManager = parent.manager;
            parent.children.Add(this);
        }
        // Pooled objects mostly come back under the same manager: no store, no write barrier.
        if (!ReferenceEquals(manager, newManager))
            manager = newManager;
        state = yield ? State.Running : State.NotStarted;
    }

    public void SetParent(RoutineBase? newParent)
    {
        if (isSpare)
            LeaveKeeper(counted: true);
        if (ReferenceEquals(newParent, parent))
            return;
        if (ownSlot != 0)
            LeaveOwner(counted: true);
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.NoteGivenByHand();
            RoutineManager? newManager = newParent.manager;
            // Pooled objects mostly come back under the same manager: no store, no write barrier.
            if (!ReferenceEquals(manager, newManager))
                manager = newManager;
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
        if (SteppingStack.TopIsDead)
            ThrowDead();
        Step();
    }

    /// <summary>
    /// Runs one step: a wait object finishes at once (a timed or conditional one when its condition
    /// holds); an asynchronous method runs from where it stopped to its next await on something
    /// unfinished, or to its end.
    /// </summary>
    public void Step()
    {
        if (id == 0)
            return;
        if (!boxInUse)
        {
            StepWait();
            return;
        }
        if (state == State.NotStarted)
            state = State.Running;

        if (HasChildren)
            StopChildren();

        StateMachineRefBase box = this.box!;
        ulong stepId = id;
        SteppingStack.Entry below = SteppingStack.Push(this, stepId);
        box.runDepth++;
        try
        {
            box.MoveNext();
        }
        finally
        {
            SteppingStack.Pop(below);
            // A box reset away during its own step goes back to the pool only now that the step
            // has returned: the state machine was still writing into it.
            if (--box.runDepth == 0 && box.releasePending)
            {
                box.releasePending = false;
                box.ReturnToPool(counted: true);
            }
        }

        if (id != stepId)
            return;

        if (HasChildren)
            ReleaseDeadChildren();

        if (state != State.Finished)
            return;
        Finish();
    }

    /// <summary>Children in the list, or own wait objects handed out (RoutineBase.OwnWaits).</summary>
    private protected bool HasChildren
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (children.Count | ownWaits) != 0;
    }

    /// <summary>The first half of an asynchronous method's step: every child is stopped, none released yet.</summary>
    private protected void StopChildren()
    {
        if (ownWaits != 0)
            FreeClosingOwnWaits();
        StopListedChildren();
        if ((ownWaits & HandedOut) != 0)
            KillHandedOutOwnWaits();
    }

    private void StopListedChildren()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
            list[i].Stop(null);
    }

    /// <summary>After a step: the dead children go back to the pool, the live ones keep their order.</summary>
    private protected void ReleaseDeadChildren()
    {
        if (children.Count == 1)
            ReleaseDeadOnlyChild();
        else if (children.Count != 0)
            children.ReleaseDead();
        if ((ownWaits & HandedOut) != 0)
            FreeDeadOwnWaits();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void Finish()
    {
        Continuation kind = continuationKind;
        object? next = continuation;
        ulong nextId = continuationId;
        bool forThisUse = continuationFor == id;
        Stop(null);
        if (!forThisUse)
            return;
        switch (kind)
        {
            case Continuation.Owner:
                // An own wait object: its owner's use outlives it (the owner's step or stop kills it).
                parent!.Step();
                break;
            case Continuation.Action:
                Unsafe.As<Action>(next!)();
                break;
            case Continuation.Step when Unsafe.As<RoutineBase>(next!).id == nextId:
                Unsafe.As<RoutineBase>(next!).Step();
                break;
            case Continuation.StepAll when Unsafe.As<RoutineBase>(next!).id == nextId:
                Unsafe.As<RoutineBase>(next!).StepAllCheck();
                break;
            case Continuation.StepAny when Unsafe.As<RoutineBase>(next!).id == nextId:
                Unsafe.As<RoutineBase>(next!).StepAnyCheck();
                break;
        }
    }

    public void Stop() => Stop(null);

    /// <summary>Someone waits for this routine to finish.</summary>
    private protected bool IsAwaited => continuationKind != Continuation.None;

    private bool IsFullyStopped
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => id == 0 && !HasChildren && continuationKind == Continuation.None && !hasStopHandler;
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

    private protected void Kill(Exception? exception)
    {
        id = 0;
        wakeStamp = 0;
        if (isRoot)
            rootManager!.RootStopped();
        if (HasChildren)
            ReleaseEveryChild();
        continuation = null;
        continuationKind = Continuation.None;
        if (!hasStopHandler)
            return;
        Action<Exception?> handler = stopHandler!;
        // Cleared first, so a handler that stops this routine again is not called twice. Only the
        // default handler stays referenced: a caller's handler (and what it holds) must not live
        // on in the pool.
        hasStopHandler = false;
        bool isDefault = ReferenceEquals(handler, RoutineManager.DefaultOnStopAction);
        if (!isDefault)
            stopHandler = null;
        // The default handler does nothing for a plain stop or a normal end.
        if (exception is null && isDefault)
            return;
        // The handler runs outside any step: a failure stops the tree from inside the failing
        // routine's own (now dead) step, and a handler that starts new routines (a retry, say)
        // must not make them children of that dead step.
        SteppingStack.Entry below = SteppingStack.PushNone();
        try
        {
            handler(exception);
        }
        finally
        {
            SteppingStack.Pop(below);
        }
    }

    /// <summary>Stops the root of this routine's tree with <paramref name="exception"/>.</summary>
    public void OnException(Exception exception)
    {
        // A spare, or an own wait object that its owner no longer holds, belongs to no tree, like a
        // released object.
        if (isSpare || (ownSlot != 0 && !IsHeldByOwner))
        {
            Stop(exception);
            return;
        }
        RoutineBase top = this;
        while (top.parent is not null)
            top = top.parent;
        top.Stop(exception);
    }

    public virtual void OnCompleted(Action continuation)
    {
        NoteGivenByHand();
        this.continuation = continuation;
        continuationKind = Continuation.Action;
        continuationFor = id;
    }

    /// <summary>When this routine finishes, <paramref name="kind"/> runs on <paramref name="owner"/> if that use is still current.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ContinueWith(RoutineBase owner, ulong ownerId, Continuation kind)
    {
        continuation = owner;
        continuationId = ownerId;
        continuationKind = kind;
        continuationFor = id;
    }

    /// <summary>The wait-all check of a wait object (<c>StepAll</c>); only wait objects override it.</summary>
    private protected virtual void StepAllCheck() => Step();

    /// <summary>The wait-any completion of a wait object (<c>StepAny</c> for typed ones).</summary>
    private protected virtual void StepAnyCheck() => Step();

    /// <summary>Makes the object ready for the pool.</summary>
    public virtual void Reset()
    {
        ResetKeepingParent();
        parent = null;
    }

    /// <summary><see cref="Reset"/> but for the parent link (a spare keeps it with its keeper).</summary>
    private protected void ResetKeepingParent()
    {
        // Reset by hand, an own wait object or a spare leaves its owner (Recycle has already moved it out).
        if (ownSlot != 0)
            LeaveOwner(counted: false);
        if (isSpare)
            LeaveKeeper(counted: false);
        Stop(null);
        state = State.NotStarted;
        if (boxInUse)
            PutStateMachineAway();
        waitKind = WaitKind.Plain;
        // A released task belongs to no manager: awaiting it through a stale reference fails
        // ("not associated") instead of waiting for ever or joining the object's next use.
        manager = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReleaseChildren()
    {
        if (HasChildren)
            ReleaseEveryChild();
    }

    private void ReleaseEveryChild()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
            Release(list[i]);
        list.Clear();
        if (ownWaits != 0)
            ReleaseOwnWaits();
    }

    public static void Release(RoutineBase routine) => routine.Recycle();

    /// <summary>
    /// <see cref="Reset"/>, then back to <see cref="pool"/>: one virtual call, in which the sealed
    /// task classes call their Reset directly and skip the pool's type lookup.
    /// </summary>
    private protected virtual void Recycle()
    {
        LeaveOwnerForPool();
        Reset();
        pool.Release(this);
    }

    public static void ClearPools()
    {
        // The own wait objects, spares (and boxes) kept by idle routines go with them.
        foreach (RoutineBase idle in pool.IdleObjects())
        {
            allOwnWaits -= idle.OwnWaitCount;
            ForgetSpares(idle);
        }
        stateMachinePool.Clear();
        pool.Clear();
        resumerPool.Clear();
    }

    /// <summary>Boxes kept by routines idle in the pool count as idle boxes.</summary>
    private static int BoxesKeptByIdleRoutines() => pool.IdleObjects().Count(r => r.box is not null) + sparesWithBox;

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

    /// <summary>The builder's await: hands <paramref name="awaiter"/> the continuation of this routine.</summary>
    private protected void AwaitContinuation<TAwaiter>(ref TAwaiter awaiter) where TAwaiter : INotifyCompletion
    {
        if (SteppingStack.IsStaleStepOf(this))
            return;
        if (default(TAwaiter) == null && awaiter is RoutineBase routine)
        {
            if (routine.ownSlot != 0 && ReferenceEquals(routine.parent, this))
            {
                // This routine's own wait object: its finish steps this routine, no id to keep.
                routine.continuationKind = Continuation.Owner;
                routine.continuationFor = routine.id;
            }
            else
            {
                // The awaited routine steps this one when it finishes: no delegate, no allocation.
                routine.ContinueWith(this, id, Continuation.Step);
            }
            return;
        }
        // Not a routine: nothing stops the awaiter's callback when this routine stops, so the
        // callback checks that the use it was made for is still the current one.
        awaiter.OnCompleted(new GuardedStep(this, id).Invoke);
    }

    /// <summary>True when a builder call comes from a step that outlived its routine's use.</summary>
    private protected bool IsStaleBuilderCall => SteppingStack.IsStaleStepOf(this);

    /// <summary>Marks the routine finished without the builder's stale-step check.</summary>
    internal void MarkFinished() => state = State.Finished;

    /// <summary>Fresh pools (counts too) and no stepping routine: for tests and benchmarks.</summary>
    internal static void ResetForTests()
    {
        SteppingStack.Clear();
        stateMachinePool.ResetForTests();
        pool.ResetForTests();
        resumerPool.ResetForTests();
        liveOwnWaits = 0;
        allOwnWaits = 0;
        spareCount = 0;
        sparesWithBox = 0;
        TracingEnabled = false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private protected static void ThrowDead() => throw new InvalidOperationException("Routine is dead!");

    /// <summary>What a finishing routine does for the one that waits on it.</summary>
    internal enum Continuation : byte
    {
        None,
        Action,
        Step,
        StepAll,
        StepAny,

        /// <summary>Step the owner of this own wait object (its parent).</summary>
        Owner,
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

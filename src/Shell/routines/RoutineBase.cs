using System.Runtime.CompilerServices;
using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// An awaitable unit of work stepped synchronously on the main thread: the routine of one
/// asynchronous method (a class per method, carrying its state machine) or a wait object (without).
/// Routines form a tree: a routine created during another's step is its child and lives at most
/// until that parent's next step or stop. Every use of a pooled object gets a fresh id, so stale
/// references can tell.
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

    // The pools this object came from (its world's): releasing it or a child looks nothing up.
    internal RoutinePools pools = null!;

    internal Action<Exception?>? onStop;

    // The manager whose roots list holds this object: a root that stops tells it, so the per-frame
    // root scan is skipped in frames in which no root ended.
    internal RoutineManager? rootOf;

    // What runs when this routine finishes. A routine awaiting it (or a wait-all/any check) is kept
    // as the routine and the id of its use at that moment, not as a delegate: an await costs no
    // allocation, and a finish that comes after that routine was stopped (or reused) steps nothing.
    // Only continuations handed in from outside through OnCompleted are actions. continuationFor is
    // the use of this object it was handed to: one handed to a dead or pooled object never runs for
    // a later use of it.
    private object? continuation;
    private ulong continuationId;
    private Continuation continuationKind;
    private ulong continuationFor;

    // The stamp of this object's registration for the next frame, 0 when none is valid: a stop, a
    // step or a later registration makes earlier entries in the wake lists stale.
    internal ulong wakeStamp;

    // On a wait object: what ends it (Plain: being stepped).
    internal WaitKind waitKind;

    // Set by the classes that run an asynchronous method.
    private protected bool runsMethod;

    // How deep this object's own step is running, and a release that waits until it has returned:
    // the state machine inside is still running, so the object must not serve another use yet.
    private int stepDepth;
    private bool releasePending;

    // In its pool's stack (or waiting to go back): a second release through a stale reference
    // would put it there twice and hand one object out to two users.
    private bool pooled;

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
        RoutinePools pools = parent is null ? RoutinePools.OfCurrentWorld() : parent.pools;
        T routine = pools.routines.Get<T>();
        routine.pooled = false;
        routine.pools = pools;
        routine.Setup(yield, parent);
        return routine;
    }

    /// <summary><see cref="Get{T}"/> for a class of the framework, found in the pools by its index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static T Rent<T>(int poolIndex, bool yield) where T : RoutineBase, new()
    {
        RoutineBase? parent = SteppingStack.Top;
        RoutinePools pools;
        if (parent is null)
        {
            pools = RoutinePools.OfCurrentWorld();
        }
        else
        {
            if (parent.id == 0)
                ThrowDead();
            pools = parent.pools;
        }
        T routine = pools.routines.Get<T>(poolIndex);
        routine.pooled = false;
        // Pooled objects mostly come back to the same pools and manager: no store, no write barrier.
        if (!ReferenceEquals(routine.pools, pools))
            routine.pools = pools;
        routine.id = pools.nextId++;
        RoutineManager? newManager = null;
        if (parent is not null)
        {
            // Out of the pool, the object has no parent and is in no list.
            routine.parent = parent;
            newManager = parent.manager;
            parent.children.Add(routine);
        }
        if (!ReferenceEquals(routine.manager, newManager))
            routine.manager = newManager;
        routine.state = yield ? State.Running : State.NotStarted;
        return routine;
    }

    /// <summary>The current routine, which a routine created now becomes a child of.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static RoutineBase? ParentOfNewRoutine()
    {
        RoutineBase? parent = SteppingStack.Top;
        if (parent is { id: 0 })
            ThrowDead();
        return parent;
    }

    public void Setup(bool yield, RoutineBase? parent)
    {
        pools ??= parent?.pools ?? RoutinePools.OfCurrentWorld();
        id = pools.nextId++;
        SetParent(parent);
        state = yield ? State.Running : State.NotStarted;
    }

    public void SetParent(RoutineBase? newParent)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        parent?.children.Remove(this);
        parent = newParent;
        manager = newParent?.manager;
        newParent?.children.Add(this);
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
        if (!runsMethod)
        {
            StepWait();
            return;
        }
        if (state == State.NotStarted)
            state = State.Running;
        wakeStamp = 0;
        if (children.Count != 0)
            StopChildren();

        ulong stepId = id;
        RoutineBase? below = SteppingStack.Push(this);
        stepDepth++;
        try
        {
            MoveNext();
        }
        finally
        {
            SteppingStack.Pop(below);
            if (--stepDepth == 0 && releasePending)
                ReleaseAfterStep();
        }

        if (id != stepId)
            return;
        if (children.Count != 0)
            children.ReleaseDead();
        if (state == State.Finished)
            Finish();
    }

    /// <summary>Runs the asynchronous method from where it stopped; only method routines have one.</summary>
    private protected virtual void MoveNext()
    {
    }

    /// <summary>The step of a routine without a state machine (or of a timed or conditional wait).</summary>
    private void StepWait()
    {
        if (waitKind != WaitKind.Plain)
        {
            Unsafe.As<CTask>(this).StepCondition();
            return;
        }
        ReleaseChildren();
        state = State.Finished;
        Finish();
    }

    /// <summary>The first half of an asynchronous method's step: every child is stopped, none released yet.</summary>
    private protected void StopChildren()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
            list[i].Stop(null);
    }

    private protected void Finish()
    {
        Continuation kind = continuationKind;
        object? next = continuation;
        ulong nextId = continuationId;
        bool forThisUse = continuationFor == id;
        Kill(null);
        if (!forThisUse)
            return;
        switch (kind)
        {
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

    /// <summary>Kills this routine and its subtree; the stop handler learns of it, an awaiter does not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Stop(Exception? exception)
    {
        // Stopping a routine that is already fully stopped changes nothing: the common case of a
        // finished routine stopped again when it is reset for the pool.
        if (id != 0 || children.Count != 0 || continuationKind != Continuation.None || onStop is not null)
            Kill(exception);
    }

    private void Kill(Exception? exception)
    {
        id = 0;
        wakeStamp = 0;
        rootOf?.RootStopped();
        if (children.Count != 0)
            ReleaseChildren();
        continuation = null;
        continuationKind = Continuation.None;
        Action<Exception?>? handler = onStop;
        if (handler is null)
            return;
        // Cleared first, so a handler that stops this routine again is not called twice.
        onStop = null;
        // The default handler does nothing for a plain stop or a normal end.
        if (exception is null && ReferenceEquals(handler, RoutineManager.DefaultOnStopAction))
            return;
        // The handler runs outside any step: a failure stops the tree from inside the failing
        // routine's own (now dead) step, and a handler that starts new routines (a retry, say)
        // must not make them children of that dead step.
        RoutineBase? below = SteppingStack.PushNone();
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
        RoutineBase top = this;
        while (top.parent is not null)
            top = top.parent;
        top.Stop(exception);
    }

    public virtual void OnCompleted(Action continuation)
    {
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
    public virtual void Reset() => ResetRoutine();

    /// <summary>
    /// What <see cref="Reset"/> does for every routine. The state stays: a wait object someone kept
    /// still reads finished once it has woken; a method's routine goes back to NotStarted (MethodTask).
    /// </summary>
    private protected void ResetRoutine()
    {
        Stop(null);
        waitKind = WaitKind.Plain;
        // A released task belongs to no manager: awaiting it through a stale reference fails
        // ("not associated") instead of waiting for ever or joining the object's next use.
        manager = null;
        parent = null;
    }

    public void ReleaseChildren()
    {
        ref RoutineList list = ref children;
        for (int i = 0; i < list.Count; i++)
            Release(list[i]);
        list.Clear();
    }

    public static void Release(RoutineBase routine)
    {
        if (routine.pooled)
            return;
        routine.pooled = true;
        routine.Recycle();
    }

    /// <summary>
    /// <see cref="Reset"/>, then back to the pool: one virtual call, in which the framework's own
    /// classes reset themselves without further ones.
    /// </summary>
    private protected virtual void Recycle()
    {
        Reset();
        if (!DeferredWhileStepping())
            ReturnToPool();
    }

    /// <summary>
    /// Released during its own step (its tree stopped from inside it), the object goes back when
    /// that step has returned: true when that is the case and the release now waits for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected bool DeferredWhileStepping()
    {
        if (stepDepth == 0)
            return false;
        releasePending = true;
        return true;
    }

    /// <summary>Pushes the (reset) object on its class's stack.</summary>
    private protected virtual void ReturnToPool() => pools.routines.Release(this);

    private void ReleaseAfterStep()
    {
        releasePending = false;
        DropMachine();
        ReturnToPool();
    }

    /// <summary>Drops the method's arguments and locals, once no step of it is running.</summary>
    private protected virtual void DropMachine()
    {
    }

    /// <summary>True while this object's own step is running.</summary>
    private protected bool IsStepping => stepDepth > 0;

    /// <summary>Drops the idle objects of the current world's pools.</summary>
    public static void ClearPools() => RoutinePools.OfCurrent().Clear();

    /// <summary>Writes the current world's pool figures to the engine log.</summary>
    public static void Report()
    {
        RoutinePools pools = RoutinePools.OfCurrent();
        EngineLog.InfoFormat("stateMachinePool = {0}", TypedPool<RoutineBase>.Format(pools.MachineFigures));
        EngineLog.InfoFormat("pool = {0}", TypedPool<RoutineBase>.Format(pools.RoutineFigures));
        EngineLog.InfoFormat("resumerPool = {0}", TypedPool<IResumerBase>.Format(pools.ResumerFigures));
    }

    public void Trace(int frame)
    {
    }

    /// <summary>The builder's await: hands <paramref name="awaiter"/> the continuation of this routine.</summary>
    internal void AwaitContinuation<TAwaiter>(ref TAwaiter awaiter) where TAwaiter : INotifyCompletion
    {
        if (SteppingStack.IsStaleStepOf(this))
            return;
        if (typeof(TAwaiter) == typeof(NextFrameWait))
        {
            // Waiting for the next frame directly: this routine itself goes into the wake list.
            RegisterForNextFrame();
            return;
        }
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

    /// <summary>Asks this object's manager to step it in the coming per-frame update.</summary>
    private protected void RegisterForNextFrame()
    {
        RoutineManager? owner = manager;
        if (owner is null)
        {
            OnException(new InvalidOperationException(NoManagerForNextFrame));
            return;
        }
        ulong stamp = pools.nextId++;
        wakeStamp = stamp;
        owner.AddWake(this, stamp);
    }

    /// <summary>True when a builder call comes from a step that outlived its routine's use.</summary>
    private protected bool IsStaleBuilderCall => SteppingStack.IsStaleStepOf(this);

    /// <summary>The builder's failure: the whole tree stops at its root, unless the step outlived its use.</summary>
    internal void SetExceptionFromBuilder(Exception exception)
    {
        if (!IsStaleBuilderCall)
            OnException(exception);
    }

    /// <summary>Marks the routine finished without the builder's stale-step check.</summary>
    internal void MarkFinished() => state = State.Finished;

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
    }

    /// <summary>What ends a wait object.</summary>
    internal enum WaitKind : byte
    {
        /// <summary>Being stepped: next frame, resumers, wait-all/any, finished tasks.</summary>
        Plain,

        /// <summary>The scaled frame time reaching the end time (WaitForSeconds).</summary>
        Seconds,

        /// <summary>A condition returning true (WaitUntil).</summary>
        Until,

        /// <summary>An engine custom yield instruction no longer asking to wait.</summary>
        Instruction,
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

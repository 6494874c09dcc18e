using System.Runtime.CompilerServices;

namespace Velk.Bench.Routines.Floor;

/// <summary>
/// A prototype, not the framework: the least a routine can do for a nested await that completes at
/// once while keeping the framework's rules for it. Each call takes a pooled object and gives it a
/// fresh id; the object becomes a child of the routine stepping now, found through a current-routine
/// pointer that each step pushes and pops; a finished routine dies (id 0) and its parent releases
/// it into the pool after the parent's step. Nothing else: no managers, stop handlers, wake-ups,
/// stale-step checks, exception paths, worlds or threads, and one child slot (a chain needs no more).
/// A routine of a <see cref="FloorManager"/> can also wait for the next frame, itself in the
/// manager's wake list.
/// <see cref="KeepTree"/> off drops the tree: the awaiter releases the task as it reads the result.
/// </summary>
public abstract class FloorRoutine
{
    internal static FloorRoutine? current;
    internal static ulong nextId = 1;

    /// <summary>Children are attached to their parent and released by it; off: released by their awaiter.</summary>
    public static bool KeepTree { get; set; } = true;

    internal ulong id;
    internal bool started;
    internal bool finished;
    internal FloorRoutine? parent;
    internal FloorRoutine? child;
    internal FloorManager? manager;
    internal ulong wakeStamp;
    internal bool isRoot;

    /// <summary>Awaited, the awaiting routine waits in its manager's wake list until the next update.</summary>
    public static FloorNextFrame NextFrame() => default;

    /// <summary>The builder's await of the next frame: this routine itself goes into the wake list.</summary>
    internal void WaitForNextFrame()
    {
        ulong stamp = nextId++;
        wakeStamp = stamp;
        manager!.AddWake(this, stamp);
    }

    private protected abstract void MoveNext();

    /// <summary>Clears the object and pushes it on its class's stack.</summary>
    private protected abstract void Recycle();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Setup()
    {
        id = nextId++;
        FloorRoutine? stepping = current;
        if (KeepTree && stepping is not null)
        {
            parent = stepping;
            manager = stepping.manager;
            stepping.child = this;
        }
    }

    internal void Step()
    {
        if (id == 0)
            return;
        started = true;
        FloorRoutine? below = current;
        current = this;
        MoveNext();
        current = below;
        FloorRoutine? done = child;
        if (done is { id: 0 })
        {
            child = null;
            done.Recycle();
        }
        if (finished)
        {
            id = 0;
            wakeStamp = 0;
            if (isRoot)
                manager!.RootEnded();
        }
    }

    /// <summary>A root's release, by whoever holds its slot.</summary>
    internal void Release() => Recycle();

    private protected void ClearRoutine()
    {
        started = false;
        finished = false;
        parent = null;
        manager = null;
        isRoot = false;
    }
}

/// <summary>The prototype's task with a result; awaiting it starts it.</summary>
[AsyncMethodBuilder(typeof(FloorBuilder<>))]
public abstract class FloorTask<T> : FloorRoutine, INotifyCompletion
{
    internal T result = default!;

    public FloorTask<T> GetAwaiter()
    {
        if (!started)
            Step();
        return this;
    }

    public bool IsCompleted => finished;

    public T GetResult()
    {
        T value = result;
        if (!KeepTree)
            Recycle();
        return value;
    }

    /// <summary>Only awaits that complete at once and next-frame waits are in the prototype.</summary>
    public void OnCompleted(Action continuation) => throw new NotSupportedException("The floor prototype only runs awaits that complete at once.");
}

/// <summary>The routine of one kind of method, its state machine inside.</summary>
internal sealed class FloorMethod<T, TStateMachine> : FloorTask<T> where TStateMachine : IAsyncStateMachine
{
    private static FloorMethod<T, TStateMachine>?[] idle = new FloorMethod<T, TStateMachine>?[16];
    private static int idleCount;

    internal TStateMachine machine = default!;

    internal static FloorMethod<T, TStateMachine> Rent()
    {
        FloorMethod<T, TStateMachine> routine = idleCount > 0 ? idle[--idleCount]! : new FloorMethod<T, TStateMachine>();
        routine.Setup();
        return routine;
    }

    private protected override void MoveNext() => machine.MoveNext();

    private protected override void Recycle()
    {
        ClearRoutine();
        result = default!;
        machine = default!;
        if (idleCount == idle.Length)
            Array.Resize(ref idle, idle.Length * 2);
        idle[idleCount++] = this;
    }
}

public struct FloorBuilder<T>
{
    private FloorTask<T>? task;

    public static FloorBuilder<T> Create() => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        FloorMethod<T, TStateMachine> routine = FloorMethod<T, TStateMachine>.Rent();
        task = routine;
        routine.machine = stateMachine;
    }

    public readonly FloorTask<T> Task => task!;

    public readonly void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => throw new NotSupportedException("The floor prototype only runs awaits that complete at once.");

    public readonly void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        if (typeof(TAwaiter) != typeof(FloorNextFrame))
            throw new NotSupportedException("The floor prototype only waits for the next frame.");
        task!.WaitForNextFrame();
    }

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public readonly void SetResult(T result)
    {
        task!.result = result;
        task.finished = true;
    }

    public readonly void SetException(Exception exception) => throw exception;
}

/// <summary>What <see cref="FloorRoutine.NextFrame"/> returns; only the prototype's builder awaits it.</summary>
public readonly struct FloorNextFrame : ICriticalNotifyCompletion
{
    public FloorNextFrame GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) => throw new NotSupportedException("Awaited by the prototype's builder only.");

    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
}

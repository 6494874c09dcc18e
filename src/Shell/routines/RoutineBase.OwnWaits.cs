using System.Runtime.CompilerServices;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>
/// Own wait objects. An asynchronous method's routine keeps two wait objects of its own and hands
/// them out for its next-frame, timed, conditional and resumer waits instead of taking pooled
/// children. They behave exactly as those children would (a fresh id per use, stopped by the
/// owner's next step or stop, finished and dead until the end of the step they woke), but cost no
/// pool traffic and no children list, and when the owner awaits one directly its wake-up steps the
/// owner straight away. Two, because the one that woke a step stays intact until that step has
/// ended, while the step already waits on the next.
/// </summary>
public abstract partial class RoutineBase
{
    private const int HandedOut = 0b0011;

    // Own wait objects in use (handed out or closing), and all there are: routine objects in use and
    // idle for the pool report.
    private static int liveOwnWaits;
    private static int allOwnWaits;

    private CTask? ownWait1;
    private CTask? ownWait2;

    // Bits 0-1 (HandedOut): own wait objects handed out (1 for ownWait1, 2 for ownWait2), alive or
    // dead since. Bits 2-3: closing, the dead one whose wake-up stepped this routine directly; it
    // stays intact through that step and is freed at the next wake-up, step or stop.
    private byte ownWaits;

    // On an own wait object: its bit (1 or 2) in its owner's ownWaits; the owner is its parent.
    // 0 on every other routine.
    private byte ownSlot;

    // On an owner: one of its own wait objects was given a child or a continuation by hand (the
    // only ways a dead one gets anything), so freeing the closing one must look at what it holds.
    // While it is clear, freeing the closing one only unbinds it from its manager.
    private bool ownWaitGivenLeftovers;

    // On a wait object: what ends it (Plain: being stepped).
    internal WaitKind waitKind;

    // On a wait object registered for the next frame: the stamp of its registration, 0 when none
    // is valid. A later registration or a stop makes the earlier entries in the wake lists stale.
    internal ulong wakeStamp;

    /// <summary>An own wait object in use by its owner (handed out or closing), as opposed to a free or stale one.</summary>
    private bool IsHeldByOwner => ((parent!.ownWaits | (parent.ownWaits >> 2)) & ownSlot) != 0;

    /// <summary>One of this routine's own wait objects with a fresh id, or null when both are in use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal CTask? TakeOwnWait()
    {
        int bits = ownWaits;
        int busy = bits | (bits >> 2);
        CTask wait;
        if ((busy & 1) == 0)
        {
            wait = ownWait1 ?? NewOwnWait(1);
            bits |= 1;
        }
        else if ((busy & 2) == 0)
        {
            wait = ownWait2 ?? NewOwnWait(2);
            bits |= 2;
        }
        else
        {
            return null;
        }
        ownWaits = (byte)bits;
        RoutineManager? owners = manager;
        if (!ReferenceEquals(wait.manager, owners))
            wait.manager = owners;
        wait.id = nextId++;
        liveOwnWaits++;
        return wait;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private CTask NewOwnWait(byte slot)
    {
        CTask wait = CTask.RentForOwner();
        wait.parent = this;
        wait.ownSlot = slot;
        if (slot == 1)
            ownWait1 = wait;
        else
            ownWait2 = wait;
        allOwnWaits++;
        return wait;
    }

    /// <summary>
    /// An own wait object that is moved elsewhere (another parent, a root, reset or released by
    /// hand) leaves its owner for good and becomes an ordinary routine object; <paramref name="counted"/>:
    /// from now on it counts as taken from the pool, since it is released into it later.
    /// </summary>
    private void LeaveOwner(bool counted)
    {
        RoutineBase owner = parent!;
        if (ownSlot == 1)
            owner.ownWait1 = null;
        else
            owner.ownWait2 = null;
        allOwnWaits--;
        if (IsHeldByOwner)
            liveOwnWaits--;
        owner.ownWaits &= (byte)~(ownSlot | (ownSlot << 2));
        ownSlot = 0;
        if (continuationKind == Continuation.Owner)
            ContinueWith(owner, owner.id, Continuation.Step);
        if (counted)
            pool.CountOut();
    }

    /// <summary>Released into the pool by hand, an own wait object or a spare leaves its owner first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void LeaveOwnerForPool()
    {
        if (ownSlot != 0)
            LeaveOwner(counted: true);
        if (isSpare)
            LeaveKeeper(counted: true);
    }

    /// <summary>A stamp for a new next-frame registration: unique, like ids.</summary>
    private protected static ulong NewWakeStamp() => nextId++;

    /// <summary>The closing own wait object is past the step it woke: it is free again.</summary>
    private void FreeClosingOwnWaits()
    {
        int closing = ownWaits >> 2;
        if (closing == 0)
            return;
        ownWaits &= HandedOut;
        FreeOwnWaits(closing);
    }

    /// <summary>
    /// The owner's step begins: the own wait objects handed out earlier die, as its children do. A
    /// dead one needs nothing more: it has no stop handler, and what a dead object may have been
    /// given since (children, an await) is dropped when it is freed.
    /// </summary>
    private void KillHandedOutOwnWaits()
    {
        int bits = ownWaits;
        if ((bits & 1) != 0 && ownWait1!.id != 0)
            ownWait1.Kill(null);
        if ((bits & 2) != 0 && ownWait2!.id != 0)
            ownWait2.Kill(null);
    }

    /// <summary>The owner's step has ended: the dead own wait objects handed out are free again, as dead children are released.</summary>
    private void FreeDeadOwnWaits()
    {
        int bits = ownWaits;
        int dead = 0;
        if ((bits & 1) != 0 && ownWait1!.id == 0)
            dead = 1;
        if ((bits & 2) != 0 && ownWait2!.id == 0)
            dead |= 2;
        if (dead == 0)
            return;
        ownWaits = (byte)(bits & ~dead);
        FreeOwnWaits(dead);
    }

    /// <summary>The owner stops or releases its children: every own wait object in use dies and is free.</summary>
    private void ReleaseOwnWaits()
    {
        int bits = ownWaits;
        ownWaits = 0;
        int slots = (bits | (bits >> 2)) & HandedOut;
        if ((slots & 1) != 0)
            ownWait1!.Stop(null);
        if ((slots & 2) != 0)
            ownWait2!.Stop(null);
        FreeOwnWaits(slots);
    }

    /// <summary>
    /// Frees the own wait object that closed at the last wake-up. It ended by that wake-up, so it is
    /// a plain wait holding no condition: only what it may have been given since it died goes, and
    /// it can only have been given something by hand (<see cref="NoteGivenByHand"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FreeClosed(int slot)
    {
        liveOwnWaits--;
        CTask closed = slot == 1 ? ownWait1! : ownWait2!;
        // Free, it belongs to no manager, as a released object: a stale await of it fails.
        closed.manager = null;
        if (!ownWaitGivenLeftovers)
            return;
        ownWaitGivenLeftovers = false;
        if ((closed.children.Count | (int)closed.continuationKind) != 0)
            closed.Kill(null);
    }

    /// <summary>This object, if it is an own wait object, is given a child or a continuation by hand: its owner must check it when it frees it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NoteGivenByHand()
    {
        if (ownSlot != 0)
            parent!.ownWaitGivenLeftovers = true;
    }

    private void FreeOwnWaits(int slots)
    {
        if ((slots & 1) != 0)
        {
            liveOwnWaits--;
            ownWait1!.Free();
        }
        if ((slots & 2) != 0)
        {
            liveOwnWaits--;
            ownWait2!.Free();
        }
    }

    /// <summary>Lets go of the (free) own wait objects of an object that will never run a method.</summary>
    private protected void DropOwnWaits()
    {
        allOwnWaits -= OwnWaitCount;
        ownWait1 = null;
        ownWait2 = null;
    }

    private int OwnWaitCount => (ownWait1 is null ? 0 : 1) + (ownWait2 is null ? 0 : 1);

    /// <summary>The step of a routine without a state machine (Step step 3), or of a timed or conditional wait.</summary>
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

    /// <summary>A next-frame wake-up whose registration is still valid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Wake()
    {
        if (continuationKind == Continuation.Owner && continuationFor == id && waitKind == WaitKind.Plain && children.Count == 0)
        {
            // What Step would do for an own wait object its owner awaits directly (it has no
            // children, no stop handler and is no root): finish, die, step the owner.
            // (Its registration was this one entry: no stale stamp to clear.)
            state = State.Finished;
            id = 0;
            continuationKind = Continuation.None;
            parent!.StepWokenBy(ownSlot);
            return;
        }
        Step();
    }

    /// <summary>
    /// <see cref="Step"/> of a routine whose own wait object <paramref name="slot"/> has just
    /// finished and died: the routine is alive and runs a method (its own wait object was alive),
    /// and that wait object closes rather than dying as a child, so a routine that only waits
    /// frame after frame has nothing to stop before its step and nothing to release after it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepWokenBy(int slot)
    {
        int bits = ownWaits;
        int others = bits & HandedOut & ~slot;
        ownWaits = (byte)(others | (slot << 2));
        int closed = bits >> 2;
        if (closed != 0)
            FreeClosed(closed);
        if ((children.Count | others) != 0)
        {
            StopListedChildren();
            if (others != 0)
                KillHandedOutOwnWaits();
        }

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
            if (--box.runDepth == 0 && box.releasePending)
            {
                box.releasePending = false;
                box.ReturnToPool(counted: true);
            }
        }

        if (id != stepId)
            return;
        if (children.Count == 1)
            ReleaseDeadOnlyChild();
        else if (children.Count != 0)
            children.ReleaseDead();
        if (state == State.Finished)
            Finish();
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
}

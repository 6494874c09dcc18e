using System.Runtime.CompilerServices;

namespace Velk.Tasks;

/// <summary>
/// Spare children. When a step releases its one child, finished and dead, the routine keeps that
/// object (reset, as a released one is) for the next child it creates of the same class instead of
/// returning it to the pool: a method awaiting one method after another, or a chain of nested
/// awaits, then reuses the same objects in the same places, with their boxes, and stores no
/// reference to do so. A spare is an idle routine object: it counts as idle in the pool report and
/// behaves as a released object for anyone still holding it; moved or released by hand, it leaves
/// its keeper for good.
/// </summary>
public abstract partial class RoutineBase
{
    // This routine's spare (while hasSpare), kept with the parent link it had (isSpare on the spare
    // says that link is only its keeper's).
    private RoutineBase? spare;
    private bool hasSpare;
    private bool isSpare;

    // Set by the task classes, whose reset for keeping as a spare is known to clear all they hold; a
    // routine class of a caller's own is always released to the pool through its Reset.
    private protected bool canBeSpare;

    // Spares, and spares that keep a box: idle routine objects and idle boxes for the pool reports.
    private static int spareCount;
    private static int sparesWithBox;

    /// <summary>This routine's spare when it is a <typeparamref name="T"/>, taken; null otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? TakeSpare<T>() where T : RoutineBase
    {
        if (!hasSpare || spare is not T taken)
            return null;
        hasSpare = false;
        taken.isSpare = false;
        spareCount--;
        if (taken.box is not null)
            sparesWithBox--;
        pool.CountOut();
        return taken;
    }

    /// <summary>
    /// <see cref="SetupRented"/> of a spare just taken by its keeper, which is its parent again: the
    /// parent link, usually the manager and often the keeper's list slot are already right.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetupSpare(bool yield)
    {
        id = nextId++;
        RoutineBase keeper = parent!;
        RoutineManager? keepers = keeper.manager;
        if (!ReferenceEquals(manager, keepers))
            manager = keepers;
        keeper.children.Add(this);
        state = yield ? State.Running : State.NotStarted;
    }

    /// <summary>
    /// After a step: the one child, if it is dead, is released, and kept as the spare when there is
    /// none yet (an own wait object of someone never is a child).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReleaseDeadOnlyChild()
    {
        RoutineBase only = children.First;
        if (only.id != 0)
            return;
        children.DropOnly();
        if (hasSpare || !only.canBeSpare)
            Release(only);
        else
            KeepAsSpare(only);
    }

    private void KeepAsSpare(RoutineBase child)
    {
        child.ResetAsSpare();
        child.isSpare = true;
        if (!ReferenceEquals(spare, child))
            spare = child;
        hasSpare = true;
        spareCount++;
        if (child.box is not null)
            sparesWithBox++;
        pool.CountIn();
    }

    /// <summary>
    /// A spare moved elsewhere, reset or released by hand leaves its keeper; <paramref name="counted"/>:
    /// it counts as taken from the pool from now on, since it is released into it later.
    /// </summary>
    private void LeaveKeeper(bool counted)
    {
        RoutineBase keeper = parent!;
        keeper.hasSpare = false;
        keeper.spare = null;
        isSpare = false;
        parent = null;
        spareCount--;
        if (box is not null)
            sparesWithBox--;
        if (counted)
            pool.CountOut();
    }

    /// <summary>Lets go of the spare of an object that will never have children (an own wait object).</summary>
    private protected void DropSpare()
    {
        if (!hasSpare)
            return;
        ForgetSpares(this);
        hasSpare = false;
        spare = null;
    }

    /// <summary>Uncounts the spares kept from <paramref name="keeper"/> on, and what they keep, as they are dropped.</summary>
    private static void ForgetSpares(RoutineBase keeper)
    {
        for (RoutineBase kept = keeper; kept.hasSpare; kept = kept.spare!)
        {
            RoutineBase dropped = kept.spare!;
            spareCount--;
            if (dropped.box is not null)
                sparesWithBox--;
            allOwnWaits -= dropped.OwnWaitCount;
        }
    }

    /// <summary>Reset for keeping as a spare: as <see cref="Reset"/>, but the parent link stays with its keeper.</summary>
    private protected virtual void ResetAsSpare() => ResetKeepingParent();
}

/*
 * Each await here ends up on a wait object that serves as its own awaiter: engine operations get
 * theirs from RoutineBase's wait methods, while resumers are attached to a newly rented one.
 */
using Velk.Engine;
using Velk.Tasks.Internal;

namespace Velk.Tasks;

/// <summary>Makes engine operations and resumers directly awaitable inside an asynchronous method.</summary>
public static class RoutineExtensions
{
    public static CTask GetAwaiter(this AsyncOperation asyncOperation) =>
        RoutineBase.WaitForAsyncOperation(asyncOperation).GetAwaiter();

    public static CTask GetAwaiter(this CustomYieldInstruction customYieldInstruction) =>
        RoutineBase.WaitForCustomYieldInstruction(customYieldInstruction).GetAwaiter();

    /// <summary>A wait object, child of the current routine, that the resumer finishes.</summary>
    public static CTask GetAwaiter(this IResumer resumer)
    {
        // Tested before renting, so a rejected resumer, null included, leaves no wait object
        // behind.
        if (resumer is not Resumer pooled)
            throw new ArgumentException("Only resumers from RoutineBase.GetResumer can be awaited.", nameof(resumer));
        CTask wait = CTask.Rent(true);
        pooled.Attach(wait);
        return wait;
    }

    public static CTask<T> GetAwaiter<T>(this IResumer<T> resumer)
    {
        if (resumer is not Resumer<T> pooled)
            throw new ArgumentException("Only resumers from RoutineBase.GetResumer<T> can be awaited.", nameof(resumer));
        CTask<T> wait = CTask<T>.Rent(true);
        // Attached before returning, so the link exists by the time the awaiting method checks
        // IsCompleted.
        pooled.Attach(wait);
        return wait;
    }
}

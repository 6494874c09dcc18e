using System.Runtime.ExceptionServices;
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>CPU or disk work that a routine hands to an engine background thread so no frame waits for it.</summary>
public static class OffTheFrame
{
    /// <summary>
    /// Runs <paramref name="work"/> on a background thread and gives its result in a later frame;
    /// what it threw fails the awaiting routine. Without a running engine world it runs at once.
    /// The work must not touch engine or shell state: capture its inputs up front.
    /// </summary>
    public static async CTask<T> Run<T>(Func<T> work)
    {
        if (World.Current is null)
            return work();
        BackgroundOperation<T> operation = BackgroundOperation<T>.Start(work);
        await operation;
        if (operation.Failure is not null)
            ExceptionDispatchInfo.Throw(operation.Failure);
        return operation.Result!;
    }
}

using System.Runtime.ExceptionServices;
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>CPU or disk work that a routine hands to an engine background thread so no frame waits for it.</summary>
public static class OffTheFrame
{
    /// <summary>
    /// Runs <paramref name="work"/> on a background thread of the running engine world and gives
    /// its result in a later frame; what it threw fails the awaiting routine. Without a running
    /// world it throws: there is no frame to hand the result to. The work must not touch engine
    /// or shell state: capture its inputs up front.
    /// </summary>
    public static async CTask<T> Run<T>(Func<T> work)
    {
        RunningWorld.Require("Background work");
        BackgroundOperation<T> operation = BackgroundOperation<T>.Start(work);
        await operation;
        if (operation.Failure is not null)
            ExceptionDispatchInfo.Throw(operation.Failure);
        return operation.Result!;
    }

    /// <summary>The same for work without a result.</summary>
    public static async CTask Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // A reference result: the background step over it is the precompiled shared one, where
        // one over bool is compiled at run time in the player build.
        await Run<object?>(() =>
        {
            work();
            return null;
        });
    }
}

/*
 * Lends out pooled resumers and wraps them as tasks: a caller gets one, awaits it until other code
 * calls Resume, then releases it.
 */
using Velk.Tasks.Internal;

namespace Velk.Tasks;

public abstract partial class RoutineBase
{
    public static IResumer GetResumer() => RoutinePools.OfCurrent().resumers.Get<Resumer>();

    public static IResumer<T> GetResumer<T>() => RoutinePools.OfCurrent().resumers.Get<Resumer<T>>();

    public static void ReleaseResumer(IResumer resumer)
    {
        // Without this, an early wake-up left in WasResumed would complete the next user's wait at
        // once.
        resumer.Reset();
        RoutinePools.OfCurrent().resumers.Release(resumer);
    }

    public static void ReleaseResumer<T>(IResumer<T> resumer)
    {
        resumer.Reset();
        RoutinePools.OfCurrent().resumers.Release(resumer);
    }

    /// <summary>Completes once <paramref name="resumer"/> is resumed (at once if it was resumed already).</summary>
    public static async CTask WaitForResumer(IResumer resumer) => await resumer;

    public static async CTask<T> WaitForResumer<T>(IResumer<T> resumer) => await resumer;
}

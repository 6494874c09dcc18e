using Velk.Tasks.Internal;

namespace Velk.Tasks;

public abstract partial class RoutineBase
{
    // Outside any world (a resumer made before its world is) resumers are plain objects, unpooled.

    public static IResumer GetResumer() => RoutinePools.OfCurrentIfAny()?.resumers.Get<Resumer>() ?? new Resumer();

    public static IResumer<T> GetResumer<T>() => RoutinePools.OfCurrentIfAny()?.resumers.Get<Resumer<T>>() ?? new Resumer<T>();

    public static void ReleaseResumer(IResumer resumer)
    {
        resumer.Reset();
        RoutinePools.OfCurrentIfAny()?.resumers.Release(resumer);
    }

    public static void ReleaseResumer<T>(IResumer<T> resumer)
    {
        resumer.Reset();
        RoutinePools.OfCurrentIfAny()?.resumers.Release(resumer);
    }

    /// <summary>Completes once <paramref name="resumer"/> is resumed (at once if it was resumed already).</summary>
    public static async CTask WaitForResumer(IResumer resumer) => await resumer;

    public static async CTask<T> WaitForResumer<T>(IResumer<T> resumer) => await resumer;
}

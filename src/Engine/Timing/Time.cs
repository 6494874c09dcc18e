/*
 * Forwards each access to the frame clock of World.Current, looked up anew every time, so the
 * values follow a change of current world. With no current world, reading or setting throws.
 * Setting TimeScale changes that world's clock.
 */
namespace Velk.Engine;

/// <summary>The current world's frame clock, for code that has no world at hand.</summary>
public static class Time
{
    private static FrameTime Frame => World.Current?.Time ?? throw new InvalidOperationException("No engine world is running.");

    public static float DeltaTime => Frame.DeltaTime;

    public static float UnscaledDeltaTime => Frame.UnscaledDeltaTime;

    public static float TimeSinceStart => Frame.Time;

    public static float UnscaledTimeSinceStart => Frame.UnscaledTime;

    public static float RealTimeSinceStart => Frame.RealTimeSinceStart;

    public static int FrameCount => Frame.FrameCount;

    public static float TimeScale
    {
        get => Frame.TimeScale;
        set => Frame.TimeScale = value;
    }
}

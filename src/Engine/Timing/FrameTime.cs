namespace Velk.Engine;

/// <summary>
/// The frame clock's values for the current frame. The game's scaled delta is clamped to
/// <see cref="MaxDeltaTime"/> (before scaling), so the first frame (which holds window creation and
/// scene loading) and a frame after a stall do not make the game jump; its time since start is the
/// sum of the clamped deltas. The unscaled delta and time stay real: timers on real time (play
/// time, countdowns) must see a stall whole, or they fall behind the clock.
/// </summary>
public sealed class FrameTime
{
    /// <summary>The longest delta a frame reports unless told otherwise: a quarter of a second.</summary>
    public const double DefaultMaxDeltaTime = 0.25;

    private readonly IFrameClock clock;
    private readonly double startReal;
    private double lastReal;
    private double scaledTime;
    private double unscaledTime;
    private float timeScale = 1f;
    private double maxDeltaTime = DefaultMaxDeltaTime;

    internal FrameTime(IFrameClock clock)
    {
        this.clock = clock;
        startReal = clock.Now;
        lastReal = startReal;
    }

    /// <summary>Seconds of this frame, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, as of the beginning of this frame.</summary>
    public float Time => (float)scaledTime;

    public double TimeAsDouble => scaledTime;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Real seconds since start at the moment of reading (not fixed for the frame).</summary>
    public float RealTimeSinceStart => (float)(clock.Now - startReal);

    public int FrameCount { get; private set; }

    /// <summary>The longest real delta the scaled delta is made from, in seconds; infinity turns the clamp off.</summary>
    public double MaxDeltaTime
    {
        get => maxDeltaTime;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), "The longest frame delta must be above zero.");
            maxDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    internal void Advance(double now)
    {
        double real = Math.Max(0, now - lastReal);
        double clamped = Math.Min(real, maxDeltaTime);
        lastReal = now;
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(clamped * timeScale);
        unscaledTime += real;
        scaledTime += clamped * timeScale;
        FrameCount++;
    }
}

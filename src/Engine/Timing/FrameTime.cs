namespace Velk.Engine;

/// <summary>
/// The frame clock's values for the current frame. A frame's delta is clamped to
/// <see cref="MaxDeltaTime"/>, so the first frame (which holds window creation and scene loading)
/// and a frame after a stall do not make animations and timers jump; the time since start is the
/// sum of the clamped deltas, while <see cref="RealTimeSinceStart"/> keeps real time.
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

    /// <summary>The longest (unscaled) delta a frame reports, in seconds; infinity turns the clamp off.</summary>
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
        double delta = Math.Clamp(now - lastReal, 0, maxDeltaTime);
        lastReal = now;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * timeScale);
        unscaledTime += delta;
        scaledTime += delta * timeScale;
        FrameCount++;
    }
}

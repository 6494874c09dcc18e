namespace Velk.Engine;

/// <summary>The frame clock's values for the current frame.</summary>
public sealed class FrameTime
{
    private readonly IFrameClock clock;
    private readonly double startReal;
    private double lastReal;
    private double scaledTime;
    private double unscaledTime;
    private float timeScale = 1f;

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
        double delta = Math.Max(0, now - lastReal);
        lastReal = now;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * timeScale);
        unscaledTime += delta;
        scaledTime += delta * timeScale;
        FrameCount++;
    }
}

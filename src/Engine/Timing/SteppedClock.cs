namespace Velk.Engine;

/// <summary>A clock that moves only when told to: tests and the headless host step it exactly.</summary>
public sealed class SteppedClock : IFrameClock
{
    public SteppedClock(double start = 0)
    {
        Now = start;
    }

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock only moves forward.");
        Now += seconds;
    }
}

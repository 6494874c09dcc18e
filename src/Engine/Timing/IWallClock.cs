namespace Velk.Engine;

/// <summary>Calendar time, injected so tests can fix it.</summary>
public interface IWallClock
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}
